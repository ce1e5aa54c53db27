using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// The interface font in its four faces, plus any TTF a text names, each loaded once. Faces come from the assets'
/// fonts folder; DejaVu Sans from the system stands in where a face is missing.
/// </summary>
public sealed class FontLibrary
{
    private const string SystemFolder = "/usr/share/fonts/truetype/dejavu";
    private readonly FontSystem?[] faces = new FontSystem?[4];
    private readonly Dictionary<string, FontSystem?> named = new(StringComparer.Ordinal);
    private readonly string assetsFolder;
    private readonly ILog log;

    public FontLibrary(string assetsFolder, ILog log)
    {
        this.assetsFolder = assetsFolder;
        this.log = log;
        var fontsFolder = Path.Combine(assetsFolder, "fonts");
        var files = Directory.Exists(fontsFolder) ? Directory.GetFiles(fontsFolder, "*.ttf") : [];
        faces[0] = Load(Pick(files, "Regular") ?? PickSystem("DejaVuSans.ttf"));
        faces[1] = Load(Pick(files, "Bold") ?? PickSystem("DejaVuSans-Bold.ttf"));
        faces[2] = Load(Pick(files, "Italic") ?? PickSystem("DejaVuSans-Oblique.ttf"));
        faces[3] = Load(Pick(files, "BoldItalic") ?? PickSystem("DejaVuSans-BoldOblique.ttf"));
        if (faces[0] == null) throw new FileNotFoundException($"No interface font: none in '{fontsFolder}' and none at '{SystemFolder}/DejaVuSans.ttf'.");
        faces[1] ??= faces[0];
        faces[2] ??= faces[0];
        faces[3] ??= faces[1] ?? faces[2];
    }

    /// <summary>The font of a run: the named TTF when the text has one, else the interface face for bold and italic.</summary>
    public SpriteFontBase Get(string? fontPath, bool bold, bool italic, float size)
    {
        var system = fontPath != null ? Named(fontPath) : null;
        system ??= faces[(bold ? 1 : 0) + (italic ? 2 : 0)]!;
        return system.GetFont(MathF.Max(1, size));
    }

    private FontSystem? Named(string path)
    {
        if (named.TryGetValue(path, out var system)) return system;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(assetsFolder, path);
        system = Load(full);
        if (system == null) log.Error($"Font '{full}' cannot be loaded; the interface font is used instead.");
        named[path] = system;
        return system;
    }

    private static FontSystem? Load(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            // Small atlases: each face keeps its own, and the default 1024 square costs 4 MB apiece while the app's
            // text fills a fraction of one; a full atlas is followed by another.
            var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0, TextureWidth = 512, TextureHeight = 512 });
            system.AddFont(File.ReadAllBytes(path));
            return system;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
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
