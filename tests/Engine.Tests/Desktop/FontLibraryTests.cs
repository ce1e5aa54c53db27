/*
 * Runs FontLibrary against real font files and deliberately damaged ones, to fix when each face is
 * loaded, which face stands in for a bad one, and what is logged. Tests of good fonts read the
 * repository's assets directly; tests of bad ones first fill a temporary assets folder through
 * FontsWith, then build the library on it, since the library looks at the files as it is
 * constructed. The last tests check the two atlas heights a face can draw from.
 */
using System.Buffers.Binary;
using Engine.Desktop.Text;
using FontStashSharp;

namespace Engine.Tests.Desktop;

/// <summary>Which faces are loaded when, and what a missing or broken font file gives.</summary>
[Collection(nameof(FontFilesCollection))]
public class FontLibraryTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder and log, because xUnit makes a new instance per test; Dispose
    /// removes the folder with the copied fonts.
    /// </summary>
    private readonly string assets = Directory.CreateTempSubdirectory("fontlib").FullName;
    private readonly MemoryLog log = new();

    public void Dispose() => Directory.Delete(assets, recursive: true);

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so the tests must
    /// run from somewhere below it.
    /// </summary>
    private static string RealFonts()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", "fonts");
    }

    /// <summary>The shipped faces in a fonts folder of our own, with <paramref name="face"/>'s file replaced.</summary>
    private string FontsWith(string? face = null, byte[]? content = null)
    {
        var fonts = Directory.CreateDirectory(Path.Combine(assets, "fonts")).FullName;
        // The other faces have to be present and good, as they are the ones that stand in for the
        // replaced face.
        foreach (var f in Directory.GetFiles(RealFonts(), "*.ttf")) File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)), overwrite: true);
        if (face != null) File.WriteAllBytes(Path.Combine(fonts, $"NotoSans-{face}.ttf"), content!);
        return fonts;
    }

    /// <summary>
    /// All kinds but "hollow" are caught by FontFileCheck when the library starts. "hollow" names
    /// the required tables and keeps them inside the file, so it passes that look and fails only
    /// when the face is really loaded.
    /// </summary>
    private static byte[] Broken(string kind) => kind switch
    {
        "empty" => [],
        "text" => "<html>Not Found</html>\n"u8.ToArray(),
        "cut short" => File.ReadAllBytes(Path.Combine(RealFonts(), "NotoSans-Italic.ttf"))[..4096],
        "no cmap" => TableDirectory(["glyf", "head", "hhea", "hmtx", "loca"]),
        "hollow" => TableDirectory(["cmap", "glyf", "head", "hhea", "hmtx", "loca"]),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>A TrueType table directory whose tables lie within the file but hold nothing but zeros.</summary>
    private static byte[] TableDirectory(string[] tags)
    {
        const int tableSize = 64;
        // The directory is a 12-byte header and 16 bytes per table, and the tables follow it. Six
        // tags give 12 + 96 = 108, so the first table starts at byte 108 and the file is 108 + 6 *
        // 64 = 492 bytes long.
        var start = 12 + 16 * tags.Length;
        var b = new byte[start + tags.Length * tableSize];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            // An entry is the tag, a checksum, the offset and the length, four bytes each. The
            // checksum stays zero; offset and length must be right, or the file would be refused
            // for running past its end instead.
            var r = b.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(tags[i], r);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)(start + i * tableSize));
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], tableSize);
        }
        return b;
    }

    [Fact]
    public void Regular_and_bold_are_loaded_at_start_and_italic_and_bold_italic_when_a_text_first_asks_for_them()
    {
        var fonts = new FontLibrary(Path.GetDirectoryName(RealFonts())!, log);
        // Faces are numbered by adding 1 for bold and 2 for italic: 0 regular, 1 bold, 2 italic, 3
        // bold italic.
        Assert.Equal([true, true, false, false], Enumerable.Range(0, 4).Select(fonts.IsLoaded));

        var regular = fonts.Get(null, bold: false, italic: false, 20);
        var bold = fonts.Get(null, bold: true, italic: false, 20);
        Assert.Equal([true, true, false, false], Enumerable.Range(0, 4).Select(fonts.IsLoaded));
        // Bold italic is asked for before italic to show that loading face 3 does not bring in
        // face 2.
        var boldItalic = fonts.Get(null, bold: true, italic: true, 20);
        Assert.Equal([true, true, false, true], Enumerable.Range(0, 4).Select(fonts.IsLoaded));
        var italic = fonts.Get(null, bold: false, italic: true, 20);

        // Each face is its own font, and asking again gives the one already loaded.
        Assert.Equal(4, new[] { regular, bold, italic, boldItalic }.Distinct().Count());
        Assert.Same(italic, fonts.Get(null, bold: false, italic: true, 20));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("text", "not a TrueType or OpenType font")]
    [InlineData("cut short", "runs past the end of the file")]
    [InlineData("no cmap", "no 'cmap' table")]
    public void A_face_file_that_is_not_a_font_is_told_at_start_and_another_face_stands_in(string kind, string why)
    {
        var file = Path.Combine(FontsWith("Italic", Broken(kind)), "NotoSans-Italic.ttf");
        var problem = FontFileCheck.Problem(file);
        Assert.Contains(why, problem);

        var fonts = new FontLibrary(assets, log);
        // The complaint comes from construction alone, before any text asks for italic.
        Assert.Equal([$"Font '{file}' is not used: {problem}."], log.Lines(LogLevel.Error));
        // A width above zero shows that the face standing in really has glyphs to measure.
        Assert.True(fonts.Get(null, bold: false, italic: true, 20).MeasureString("Policy").X > 0);
        // Using the missing face must not log a second time.
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_shipped_faces_pass_the_look_at_start()
    {
        Assert.All(Directory.GetFiles(RealFonts(), "*.ttf"), f => Assert.Null(FontFileCheck.Problem(f)));
    }

    [Theory]
    [InlineData("Bold", true, false, false, false, true)]
    [InlineData("Italic", false, true, false, false, false)]
    [InlineData("BoldItalic", true, true, true, false, false)]
    public void A_face_whose_file_fails_to_load_falls_back_and_says_so_once_when_it_is_loaded(
        string face, bool bold, bool italic, bool fallbackBold, bool fallbackItalic, bool loadedAtStart)
    {
        // Bold and italic each fall back to regular, while bold italic falls back to bold, keeping
        // the weight and losing the slant.
        var file = Path.Combine(FontsWith(face, Broken("hollow")), $"NotoSans-{face}.ttf");
        var fonts = new FontLibrary(assets, log);
        // Bold is loaded at the start, so its error is there already; the italic faces have logged
        // nothing yet, because their files passed the first look.
        Assert.Equal(loadedAtStart ? 1 : 0, log.Lines(LogLevel.Error).Count());

        Assert.Same(fonts.Get(null, fallbackBold, fallbackItalic, 20), fonts.Get(null, bold, italic, 20));
        // A second size goes through the fallback again, and the single error below shows that the
        // failed load is not reported per size.
        Assert.Same(fonts.Get(null, fallbackBold, fallbackItalic, 31), fonts.Get(null, bold, italic, 31));
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith($"Font '{file}' cannot be loaded;", error);
    }

    [Fact]
    public void A_text_naming_a_font_file_that_cannot_be_read_gets_the_interface_font()
    {
        FontsWith();
        var fonts = new FontLibrary(assets, log);
        File.WriteAllBytes(Path.Combine(assets, "odd.ttf"), Broken("hollow"));

        Assert.Same(fonts.Get(null, bold: true, italic: false, 20), fonts.Get("odd.ttf", bold: true, italic: false, 20));
        Assert.Same(fonts.Get(null, bold: false, italic: false, 20), fonts.Get("odd.ttf", bold: false, italic: false, 20));
        Assert.Equal([$"Font '{Path.Combine(assets, "odd.ttf")}' cannot be loaded; the interface font is used instead."], log.Lines(LogLevel.Error));
    }

    // The faces' tallest glyphs: the coronis reaches from below the descent to above the accents of capitals.
    private const string Tallest = "\u2E0E\uA672\u1E08\u0134g";

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Text_of_any_size_is_drawn_from_an_atlas_its_tallest_glyphs_fit(bool bold, bool italic)
    {
        var fonts = new FontLibrary(Path.GetDirectoryName(RealFonts())!, log);
        // The same numbering as for IsLoaded: bold adds 1 and italic adds 2.
        var face = fonts.Face((bold ? 1 : 0) + (italic ? 2 : 0));
        Assert.True(face.SmallSizeLimit >= 64, $"the small atlas holds sizes up to {face.SmallSizeLimit} only");

        // The sizes sit on both sides of each limit: the last one the small atlas takes, the first
        // that needs the large one, the largest drawn at its own size, and one far beyond that.
        foreach (var (size, atlasHeight) in new[] { (12f, FontFace.SmallAtlasHeight), (face.SmallSizeLimit, FontFace.SmallAtlasHeight),
            (face.SmallSizeLimit + 1, FontFace.LargeAtlasHeight), (face.SizeLimit, FontFace.LargeAtlasHeight), (5000f, FontFace.LargeAtlasHeight) })
        {
            var font = (DynamicSpriteFont)fonts.Get(null, bold, italic, size);
            Assert.Equal(atlasHeight, font.FontSystem.TextureHeight);
            // A request for 5000 comes back as a font no larger than the face's limit, so that its
            // glyphs still fit the large atlas.
            Assert.InRange(font.FontSize, 1, face.SizeLimit + 0.5f);
            // The atlas pads each glyph by two rows above and below.
            Assert.All(font.GetGlyphs(Tallest, Microsoft.Xna.Framework.Vector2.Zero), g => Assert.InRange(g.Bounds.Height + 4, 5, atlasHeight));
        }
    }

    [Fact]
    public void The_taller_atlas_is_made_only_when_a_size_needs_it()
    {
        var fonts = new FontLibrary(Path.GetDirectoryName(RealFonts())!, log);
        // These sizes all lie under the 64 that the small atlas is required to hold, so measuring
        // with them must leave the large one unmade; 400 then calls for it.
        foreach (var size in new[] { 12f, 20, 44 }) fonts.Get(null, bold: false, italic: false, size).MeasureString("Sound Board");
        Assert.False(fonts.Face(0).HasLargeAtlas);
        fonts.Get(null, bold: false, italic: false, 400).MeasureString("Sound Board");
        Assert.True(fonts.Face(0).HasLargeAtlas);
    }
}
