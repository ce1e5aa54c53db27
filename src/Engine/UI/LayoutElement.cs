namespace Engine.UI;

/// <summary>Overrides what a layout group reads of a child: preferred and flexible sizes (negative means unset), or leaves it out.</summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public bool ignoreLayout { get; set; }
}
