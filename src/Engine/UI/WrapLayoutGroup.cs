namespace Engine.UI;

/// <summary>
/// Places children left to right in lines, starting a new line when the next child would pass the right edge (or
/// when a line holds <see cref="maxPerLine"/>). Each child takes <see cref="cellSize"/> when set, else its preferred
/// size where the group controls that axis and its own size where not. Lines are aligned by the child alignment's
/// horizontal part, the block of lines by its vertical part; <see cref="LayoutGroup.spacing"/> is the gap between
/// children in a line, <see cref="lineSpacing"/> the gap between lines.
/// </summary>
public sealed class WrapLayoutGroup : LayoutGroup
{
    private Vector2 cell;
    private float lineGap;
    private int perLine;

    /// <summary>The size every child takes; zero on an axis leaves that axis to the child.</summary>
    public Vector2 cellSize { get => cell; set => Set(ref cell, value); }

    public float lineSpacing { get => lineGap; set => Set(ref lineGap, value); }

    /// <summary>The most children a line holds; 0 for as many as fit.</summary>
    public int maxPerLine { get => perLine; set => Set(ref perLine, Math.Max(0, value)); }

    internal override bool IsVertical => false;
}
