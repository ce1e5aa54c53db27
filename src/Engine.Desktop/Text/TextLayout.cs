using System.Text;
using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>Text broken into lines and aligned in its rectangle; <see cref="Size"/> is the block's own extent.</summary>
internal sealed class TextLayout(List<PlacedRun> runs, Vector2 size)
{
    public List<PlacedRun> Runs { get; } = runs;
    public Vector2 Size { get; set; } = size;

    /// <summary>How many of <see cref="Runs"/>, from the first, have their glyphs on the font atlases already.</summary>
    public int PreparedRuns { get; set; }

    // Glyph offsets of the runs drawn scaled so far, in their own face and in the last face they were drawn with; found
    // on their first such draw and kept with the layout. A new drawing face is measured into the same array.
    private readonly List<float[]?> pens = new();
    private readonly List<(SpriteFontBase? Font, float[]? Pens)> drawnPens = new();

    /// <summary>Where each glyph of run <paramref name="run"/> starts (<see cref="GlyphPens"/>), measured once.</summary>
    public float[] PensOf(int run, StringBuilder scratch)
    {
        while (pens.Count <= run) pens.Add(null);
        return pens[run] ??= GlyphPens.Of(Runs[run].Font, Runs[run].Content, scratch);
    }

    /// <summary>Where each glyph of run <paramref name="run"/> starts in <paramref name="font"/>, the face it is drawn with.</summary>
    public float[] PensOf(int run, SpriteFontBase font, StringBuilder scratch)
    {
        while (drawnPens.Count <= run) drawnPens.Add(default);
        var (last, kept) = drawnPens[run];
        if (ReferenceEquals(last, font) && kept != null) return kept;
        kept = GlyphPens.Of(font, Runs[run].Content, scratch, kept);
        drawnPens[run] = (font, kept);
        return kept;
    }
}
