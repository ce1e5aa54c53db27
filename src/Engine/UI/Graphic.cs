namespace Engine.UI;

/// <summary>Something drawn in its rectangle with a colour; takes pointer input when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    private Color colour = Color.white;
    private bool raycast = true;

    public Color color { get => colour; set { if (colour == value) return; colour = value; World.MarkChanged(); } }
    public bool raycastTarget { get => raycast; set { if (raycast == value) return; raycast = value; if (gameObject != null) World.MarkChanged(); } }

    /// <summary>The tint a selectable applies on top of <see cref="color"/> (its colour set's current colour).</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>For constructors: the component is not on an object yet, so there is nothing to mark changed.</summary>
    private protected void InitRaycastTarget(bool value) => raycast = value;

    internal void SetTint(Color c)
    {
        if (tint == c) return;
        tint = c;
        World.MarkChanged();
    }
}
