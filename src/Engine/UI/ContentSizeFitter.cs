namespace Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its object to the preferred size of its content (a layout group's children, or its text), keeping its pivot
/// where it is. An axis that a parent layout group already sizes is left to the group.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode h;
    private FitMode v;

    public FitMode horizontalFit { get => h; set { if (h == value) return; h = value; World.InvalidateLayout(gameObject, true); } }
    public FitMode verticalFit { get => v; set { if (v == value) return; v = value; World.InvalidateLayout(gameObject, true); } }
}
