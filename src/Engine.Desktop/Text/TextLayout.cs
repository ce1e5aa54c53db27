using System.Text;

namespace Engine.Desktop.Text;

/// <summary>Text broken into lines and aligned in its rectangle; <see cref="Size"/> is the block's own extent.</summary>
internal sealed class TextLayout(List<PlacedRun> runs, Vector2 size)
{
    public List<PlacedRun> Runs { get; } = runs;
    public Vector2 Size { get; set; } = size;

    /// <summary>How many of <see cref="Runs"/>, from the first, have their glyphs on the font atlases already.</summary>
    public int PreparedRuns { get; set; }

    // Glyph offsets of the runs drawn scaled so far, found on their first such draw and kept with the layout.
    private readonly List<float[]?> pens = new();

    /// <summary>Where each glyph of run <paramref name="run"/> starts (<see cref="GlyphPens"/>), measured once.</summary>
    public float[] PensOf(int run, StringBuilder scratch)
    {
        while (pens.Count <= run) pens.Add(null);
        return pens[run] ??= GlyphPens.Of(Runs[run].Font, Runs[run].Content, scratch);
    }
}
