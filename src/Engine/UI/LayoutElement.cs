namespace Engine.UI;

/// <summary>Overrides what a layout group reads of a child: preferred and flexible sizes (negative means unset), or leaves it out.</summary>
public sealed class LayoutElement : Component
{
    private float prefW = -1;
    private float prefH = -1;
    private float flexW = -1;
    private float flexH = -1;
    private bool ignore;

    public float preferredWidth { get => prefW; set => Set(ref prefW, value); }
    public float preferredHeight { get => prefH; set => Set(ref prefH, value); }
    public float flexibleWidth { get => flexW; set => Set(ref flexW, value); }
    public float flexibleHeight { get => flexH; set => Set(ref flexH, value); }
    public bool ignoreLayout { get => ignore; set { if (ignore == value) return; ignore = value; World.InvalidateLayout(gameObject, true); } }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        World.InvalidateLayout(gameObject, true);
    }
}
