namespace Engine.UI;

/// <summary>
/// What a pointer handler is told: where the pointer is, where the press began, who took the press and the drag. One
/// instance follows a press from down to up; hover and wheel events get their own.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer, in window pixels.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>How far the pointer moved since the previous event of this press.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>The modifier keys held when the press began.</summary>
    public KeyModifiers modifiers { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event; positive is up.</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the element hit, not necessarily the handler's own object).</summary>
    public GameObject? hit { get; internal set; }

    /// <summary>The object that took the press's down, if any.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that takes the press's drag, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The drag has begun.</summary>
    public bool dragging { get; internal set; }

    /// <summary>
    /// False once the press became another object's drag (a scroll view took it): no click follows, and an up handler
    /// that acts like a click checks this.
    /// </summary>
    public bool eligibleForClick { get; internal set; } = true;

    /// <summary>
    /// Whether the drag waits for the pointer to travel the UI's drag threshold; a down handler clears it to follow the
    /// pointer from the first move (a slider).
    /// </summary>
    public bool useDragThreshold { get; set; } = true;
}
