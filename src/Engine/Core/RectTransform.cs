namespace Engine;

/// <summary>
/// Placement of an object in its parent's rectangle, in window pixels (origin top-left, y down).
/// Anchors are fractions of the parent's rectangle, (0,0) its top-left; the pivot is a fraction of this rectangle.
/// Size = parent size * (anchorMax - anchorMin) + sizeDelta; the pivot sits at the anchor point plus anchoredPosition.
/// Rotation turns this rectangle and everything below it about the pivot.
/// </summary>
public sealed class RectTransform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Quaternion localRotation = Quaternion.identity;
    private Vector2 localScale = Vector2.one;

    internal RectTransform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value, true); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value, true); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value, false); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value, false); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value, true); }
    public Quaternion LocalRotation { get => localRotation; set => Set(ref localRotation, value, false); }
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value, false); }

    /// <summary>Turns the rectangle by <paramref name="degrees"/> about the axis out of the screen (negative is clockwise).</summary>
    public void RotateZ(float degrees) => LocalRotation = localRotation * Quaternion.AboutZ(degrees);

    /// <summary>Stretches to fill the parent, inset by the given margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.zero;
        AnchorMax = Vector2.one;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Sets the size along one axis as Unity's SetSizeWithCurrentAnchors does: the rectangle's size becomes <paramref name="size"/>.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentSize;
        SizeDelta = new Vector2(width - parent.x * (anchorMax.x - anchorMin.x), height - parent.y * (anchorMax.y - anchorMin.y));
    }

    public void SetHeight(float height) => SetSize(Size.x, height);

    /// <summary>The current size of the rectangle as last laid out (or computed from the parent now).</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentSize;
            return new Vector2(parent.x * (anchorMax.x - anchorMin.x) + sizeDelta.x, parent.y * (anchorMax.y - anchorMin.y) + sizeDelta.y);
        }
    }

    private Vector2 ParentSize
    {
        get
        {
            var p = gameObject.Parent;
            if (p == null) return new Vector2(gameObject.World.Screen.width, gameObject.World.Screen.height);
            return p.Rect.Size;
        }
    }

    // Results of the last layout pass, in window pixels.

    /// <summary>The laid-out rectangle before this object's own rotation (its parents' rotations move its position).</summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>Sum of this object's and its ancestors' rotations, degrees, anticlockwise positive.</summary>
    public float WorldRotation { get; internal set; }

    /// <summary>The pivot point in window pixels.</summary>
    public Vector2 WorldPivot { get; internal set; }

    /// <summary>Product of this object's and its ancestors' scales (a scaling container's included): window pixels per local pixel.</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.one;

    /// <summary>Where this object stands in layout between passes.</summary>
    internal UI.LayoutSlot layout;

    // Position, pivot, rotation and scale move this object and what is below it; anchors and size can also change
    // what a layout group above makes of it.
    private void Set<T>(ref T field, T value, bool size)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        gameObject.World.InvalidateLayout(gameObject, size);
    }
}
