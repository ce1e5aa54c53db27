namespace Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its own rectangle (the viewport, which clips what is drawn) by the mouse wheel
/// and by dragging; a drag that starts on a button inside cancels that button's click.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? content { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>0 at the top, 1 at the bottom of the content.</summary>
    public float verticalNormalizedPosition { get; set; }
}
