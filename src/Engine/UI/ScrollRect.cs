namespace Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its own rectangle (the viewport, which clips what is drawn) by the mouse wheel
/// and by dragging; a drag that starts on a button inside cancels that button's click.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IScrollHandler
{
    private RectTransform? contentRect;
    private float position;
    private float dragStartY;
    private float dragStartPosition;

    public RectTransform? content { get => contentRect; set { if (contentRect == value) return; contentRect = value; World.MarkLayoutDirty(); } }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>0 at the top, 1 at the bottom of the content; kept within 0..1.</summary>
    public float verticalNormalizedPosition
    {
        get => position;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == position) return;
            position = v;
            // Only the content moves.
            if (contentRect != null) World.InvalidateLayout(contentRect.gameObject, false);
            else World.MarkChanged();
        }
    }

    /// <summary>How far the content can move, in its own pixels, as of the last layout: its height less the viewport's.</summary>
    public float scrollRange { get; internal set; }

    /// <summary>Moves the content up by <paramref name="pixels"/> (down when negative), within its bounds.</summary>
    public void ScrollBy(float pixels)
    {
        if (scrollRange <= 0) return;
        verticalNormalizedPosition = position + pixels / scrollRange;
    }

    /// <summary>The content follows the pointer from where the drag began.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        dragStartY = eventData.position.y;
        dragStartPosition = position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (vertical && scrollRange > 0) verticalNormalizedPosition = dragStartPosition + (dragStartY - eventData.position.y) / scrollRange;
    }

    /// <summary>Positive notches scroll up: the content moves down.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (vertical) ScrollBy(-eventData.scrollDelta * scrollSensitivity);
    }
}
