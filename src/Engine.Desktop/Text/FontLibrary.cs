using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// The interface font in its four faces, plus any TTF a text names, each loaded once. Faces come from the assets'
/// fonts folder; DejaVu Sans from the system stands in where a face is missing or its file is not a font. Regular and
/// bold are loaded at once (without regular there is nothing to show, and the first frame's titles and buttons draw
/// bold, so loading it here costs no memory and keeps it out of that frame); italic and bold-italic are loaded when a
/// text first asks for them, since they show only in rich texts such as the policy documents and each face holds its
/// whole file in memory. Their files are looked over at start all the same, so a broken install is told then. It may
/// be built on a worker and handed over; after that it is used from the game thread only (layout and drawing both run
/// there), which is what lets a face load on first use without a lock.
/// </summary>
public sealed class FontLibrary
{
    private const string SystemFolder = "/usr/share/fonts/truetype/dejavu";
    private static readonly string[] FaceNames = ["Regular", "Bold", "Italic", "BoldItalic"];
    private static readonly string[] SystemFaces = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];

    // The face a missing one falls back on: bold and italic on regular, bold-italic on bold.
    private static readonly int[] FallbackFace = [0, 0, 0, 1];

    private readonly FontFace?[] faces = new FontFace?[4];
    private readonly string?[] faceFiles = new string?[4];
    private readonly Dictionary<string, FontFace?> named = new(StringComparer.Ordinal);
    private readonly string assetsFolder;
    private readonly ILog log;

    public FontLibrary(string assetsFolder, ILog log)
    {
        this.assetsFolder = assetsFolder;
        this.log = log;
        var fontsFolder = Path.Combine(assetsFolder, "fonts");
        var files = Directory.Exists(fontsFolder) ? Directory.GetFiles(fontsFolder, "*.ttf") : [];
        for (var i = 0; i < faces.Length; i++) faceFiles[i] = Usable(Pick(files, FaceNames[i])) ?? Usable(PickSystem(SystemFaces[i]));
        faces[0] = Load(faceFiles[0]);
        if (faces[0] == null && faceFiles[0] != null) log.Error($"Font '{faceFiles[0]}' cannot be loaded.");
        if (faces[0] == null) throw new FileNotFoundException($"No interface font: none in '{fontsFolder}' and none at '{SystemFolder}/DejaVuSans.ttf'.");
        Face(1);
    }

    /// <summary>Whether a face has been loaded yet: 0 regular, 1 bold, 2 italic, 3 bold-italic.</summary>
    internal bool IsLoaded(int face) => faces[face] != null;

    /// <summary>The font of a run: the named TTF when the text has one, else the interface face for bold and italic.</summary>
    public SpriteFontBase Get(string? fontPath, bool bold, bool italic, float size)
    {
        var face = fontPath != null ? Named(fontPath) : null;
        face ??= Face((bold ? 1 : 0) + (italic ? 2 : 0));
        return face.Font(size);
    }

    internal FontFace Face(int face)
    {
        if (faces[face] is { } loaded) return loaded;
        if (faceFiles[face] is { } file)
        {
            // Its file looked right at start; one that fails now has changed since or is broken past its directory.
            faces[face] = Load(file);
            if (faces[face] == null) log.Error($"Font '{file}' cannot be loaded; the {FaceNames[FallbackFace[face]]} face is used instead.");
            faceFiles[face] = null;
        }
        return faces[face] ??= Face(FallbackFace[face]);
    }

    private FontFace? Named(string path)
    {
        if (named.TryGetValue(path, out var face)) return face;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(assetsFolder, path);
        face = Load(full);
        if (face == null) log.Error($"Font '{full}' cannot be loaded; the interface font is used instead.");
        named[path] = face;
        return face;
    }

    private static FontFace? Load(string? path) => path != null && File.Exists(path) ? FontFace.Load(path) : null;

    /// <summary>The file when it looks like a font; else null, with the reason logged.</summary>
    private string? Usable(string? path)
    {
        if (path == null) return null;
        var problem = FontFileCheck.Problem(path);
        if (problem == null) return path;
        log.Error($"Font '{path}' is not used: {problem}.");
        return null;
    }

    /// <summary>The file of one face: "Family-Regular.ttf", "Family-Bold.ttf", "Family-Italic.ttf" or "Family-BoldItalic.ttf".</summary>
    private static string? Pick(string[] files, string face)
    {
        string Style(string f)
        {
            var n = Path.GetFileNameWithoutExtension(f);
            var dash = n.LastIndexOf('-');
            var s = dash < 0 ? "Regular" : n[(dash + 1)..];
            return s.Replace("Oblique", "Italic", StringComparison.Ordinal);
        }
        return files.Where(f => Style(f) == face).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    private static string? PickSystem(string file)
    {
        var p = Path.Combine(SystemFolder, file);
        return File.Exists(p) ? p : null;
    }
}
