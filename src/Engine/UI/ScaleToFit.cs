namespace Engine.UI;

/// <summary>
/// Lays out its children in a rectangle of <see cref="designSize"/> and scales that rectangle by one factor so it fits
/// its object's rectangle, placed by <see cref="alignment"/> in the room left over. Text, pictures and gaps all grow and
/// shrink together, so a panel drawn for one window size keeps its proportions in any other. A design height of zero
/// scales by the width alone, the content then as high as the object's height allows at that scale (and the reverse
/// for a design width of zero).
/// </summary>
public sealed class ScaleToFit : Component
{
    private Vector2 design;
    private float min;
    private float max = float.PositiveInfinity;
    private TextAnchor align = TextAnchor.MiddleCenter;

    /// <summary>The size in which the children are laid out, in design pixels.</summary>
    public Vector2 designSize { get => design; set => Set(ref design, new Vector2(MathF.Max(0, value.x), MathF.Max(0, value.y))); }

    /// <summary>The smallest factor used; below it the content no longer fits and is cut by what clips it.</summary>
    public float minScale { get => min; set => Set(ref min, MathF.Max(0, value)); }

    /// <summary>The largest factor used (1 keeps the content from growing past its design size).</summary>
    public float maxScale { get => max; set => Set(ref max, MathF.Max(0, value)); }

    /// <summary>Where the scaled content sits when it does not fill the object on one axis.</summary>
    public TextAnchor alignment { get => align; set => Set(ref align, value); }

    /// <summary>The factor of the last layout.</summary>
    public float scale { get; internal set; } = 1;

    /// <summary>
    /// The factor for an object of <paramref name="size"/> and the size the children are laid out in: the design size,
    /// with an axis of zero made as long as the object allows at that factor.
    /// </summary>
    internal (float scale, Vector2 content) Fit(Vector2 size)
    {
        var sx = design.x > 0 ? size.x / design.x : float.PositiveInfinity;
        var sy = design.y > 0 ? size.y / design.y : float.PositiveInfinity;
        var s = MathF.Min(sx, sy);
        if (float.IsInfinity(s)) s = 1;
        s = Math.Clamp(s, min, MathF.Max(min, max));
        if (s <= 0) return (0, design);
        return (s, new Vector2(design.x > 0 ? design.x : size.x / s, design.y > 0 ? design.y : size.y / s));
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (gameObject != null) World.InvalidateLayout(gameObject, true);
    }
}
