namespace Engine.UI;

/// <summary>Padding in pixels.</summary>
public record struct Padding(float left, float top, float right, float bottom);

/// <summary>Places the active children of its object one after another; a child with <see cref="LayoutElement.ignoreLayout"/> is left alone.</summary>
public abstract class LayoutGroup : Component
{
    public Padding padding { get; set; }
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Set the children's size along the group's axis / across it from their preferred sizes (and stretch when forced to expand).</summary>
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
}
