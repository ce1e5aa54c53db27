namespace Engine.Desktop.Text;

/// <summary>Text broken into lines and aligned in its rectangle; <see cref="Size"/> is the block's own extent.</summary>
internal sealed class TextLayout(List<PlacedRun> runs, Vector2 size)
{
    public List<PlacedRun> Runs { get; } = runs;
    public Vector2 Size { get; set; } = size;

    /// <summary>How many of <see cref="Runs"/>, from the first, have their glyphs on the font atlases already.</summary>
    public int PreparedRuns { get; set; }
}
