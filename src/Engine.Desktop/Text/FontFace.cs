using System.Buffers.Binary;
using Engine.Files;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// One font file at every size it is drawn in. The file is parsed once; its glyphs go to a small atlas, and sizes
/// whose tallest glyph would not fit one go to a second, taller atlas made only when such a size is first drawn.
/// The driver holds a whole atlas from its first glyph on (4 bytes a pixel), while the board, the consent panel and a
/// whole policy document fill at most 80 rows of 512 at 540x960 or 1920x1080; a full atlas is followed by another.
/// </summary>
internal sealed class FontFace
{
    internal const int AtlasWidth = 512, SmallAtlasHeight = 128, LargeAtlasHeight = 512;

    // Rows a glyph takes beyond its outline: the atlas's padding on both sides and rounding at either edge.
    private const int GlyphMargin = 8;

    private readonly IFontSource source;
    private readonly float glyphHeightPerPixel;
    private readonly FontSystem small;
    private FontSystem? large;

    private FontFace(IFontSource source, float glyphHeightPerPixel)
    {
        this.source = source;
        this.glyphHeightPerPixel = glyphHeightPerPixel;
        small = Atlas(SmallAtlasHeight);
    }

    /// <summary>The largest size drawn in the small atlas.</summary>
    internal float SmallSizeLimit => (SmallAtlasHeight - GlyphMargin) / glyphHeightPerPixel;

    /// <summary>The largest size drawn at all: a larger one is drawn at this size, as its glyphs would fit no atlas.</summary>
    internal float SizeLimit => (LargeAtlasHeight - GlyphMargin) / glyphHeightPerPixel;

    /// <summary>Whether a size too large for the small atlas has been drawn.</summary>
    internal bool HasLargeAtlas => large != null;

    /// <summary>The face in a file, or null when the file cannot be read or is not a font the rasterizer takes.</summary>
    public static FontFace? Load(string path)
    {
        try
        {
            var data = BoundedFile.ReadAllBytes(path, BoundedFile.FontCap);
            var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0 }).Load(data);
            return new FontFace(source, GlyphHeightPerPixel(data));
        }
        // The rasterizer reports data it cannot read as a bare Exception.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException
            || e.GetType() == typeof(Exception))
        {
            return null;
        }
    }

    public SpriteFontBase Font(float size)
    {
        size = Math.Clamp(size, 1, SizeLimit);
        return size <= SmallSizeLimit ? small.GetFont(size) : (large ??= Atlas(LargeAtlasHeight)).GetFont(size);
    }

    private FontSystem Atlas(int height)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1,
            KernelWidth = 0,
            KernelHeight = 0,
            TextureWidth = AtlasWidth,
            TextureHeight = height,
            FontLoader = new Parsed(source),
        });
        // The loader hands over the face parsed already, so the atlases share it rather than each holding a copy.
        system.AddFont([]);
        return system;
    }

    /// <summary>
    /// How tall the font's tallest glyph is per pixel of size: a size in pixels spans its ascent to its descent, and
    /// the head table's box bounds every glyph. 2 where the tables cannot be read.
    /// </summary>
    private static float GlyphHeightPerPixel(ReadOnlySpan<byte> data)
    {
        int head = Table(data, "head"), hhea = Table(data, "hhea");
        if (head < 0 || hhea < 0 || head + 44 > data.Length || hhea + 8 > data.Length) return 2;
        int yMin = BinaryPrimitives.ReadInt16BigEndian(data[(head + 38)..]), yMax = BinaryPrimitives.ReadInt16BigEndian(data[(head + 42)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]), descent = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        return ascent - descent > 0 && yMax > yMin ? MathF.Max(1, (float)(yMax - yMin) / (ascent - descent)) : 2;
    }

    private static int Table(ReadOnlySpan<byte> data, string tag)
    {
        if (data.Length < 12) return -1;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < tables && 12 + 16 * (i + 1) <= data.Length; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            if (record[0] == tag[0] && record[1] == tag[1] && record[2] == tag[2] && record[3] == tag[3])
                return (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(record[8..]), int.MaxValue);
        }
        return -1;
    }

    private sealed class Parsed(IFontSource source) : IFontLoader
    {
        public IFontSource Load(byte[] data) => source;
    }
}
