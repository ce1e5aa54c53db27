namespace Engine.UI;

/// <summary>Padding in pixels.</summary>
public record struct Padding(float left, float top, float right, float bottom);

/// <summary>Places the active children of its object one after another; a child with <see cref="LayoutElement.ignoreLayout"/> is left alone.</summary>
public abstract class LayoutGroup : Component
{
    private Padding pad;
    private float gap;
    private TextAnchor align = TextAnchor.UpperLeft;
    private bool controlWidth;
    private bool controlHeight;
    private bool expandWidth;
    private bool expandHeight;

    public Padding padding { get => pad; set => Set(ref pad, value); }
    public float spacing { get => gap; set => Set(ref gap, value); }
    public TextAnchor childAlignment { get => align; set => Set(ref align, value); }

    /// <summary>Set the children's size along the group's axis / across it from their preferred sizes (and stretch when forced to expand).</summary>
    public bool childControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }
    public bool childControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }
    public bool childForceExpandWidth { get => expandWidth; set => Set(ref expandWidth, value); }
    public bool childForceExpandHeight { get => expandHeight; set => Set(ref expandHeight, value); }

    internal abstract bool IsVertical { get; }

    /// <summary>Whether the group sets its children's size on an axis (0 width, 1 height) from their preferred sizes.</summary>
    internal virtual bool Controls(int axis) => axis == 0 ? controlWidth : controlHeight;

    /// <summary>Whether the children are stretched to share the space on an axis (0 width, 1 height).</summary>
    internal virtual bool Expands(int axis) => axis == 0 ? expandWidth : expandHeight;

    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        World.InvalidateLayout(gameObject, true);
    }
}
