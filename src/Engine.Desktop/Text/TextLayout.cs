namespace Engine.Desktop.Text;

/// <summary>Text broken into lines and aligned in its rectangle; <see cref="Size"/> is the block's own extent.</summary>
internal sealed class TextLayout(List<PlacedRun> runs, Vector2 size)
{
    public List<PlacedRun> Runs { get; } = runs;
    public Vector2 Size { get; } = size;
}
