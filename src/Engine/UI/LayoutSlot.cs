namespace Engine.UI;

/// <summary>
/// An object's part in layout between passes: whether it or something below it must be laid out again, and what its
/// parent gave it last time (so it can be laid out again alone, without its parent).
/// </summary>
internal struct LayoutSlot
{
    /// <summary>This object and everything below it are laid out in the next pass.</summary>
    public bool self;

    /// <summary>Something below this object is marked; every ancestor of a marked object has this set.</summary>
    public bool below;

    /// <summary>The inputs below hold what the parent gave in the last pass that reached this object.</summary>
    public bool placed;

    public LayoutFrame parentFrame;
    public Vector2 parentSize;
    public Rect? driven;
    public bool underCanvas;
}
