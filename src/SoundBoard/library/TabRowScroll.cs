using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Slides the row of tabs sideways inside its masked view when there are more tabs than fit beside the density control:
/// the wheel over them moves them, and the selected tab is brought into sight.
/// </summary>
public sealed class TabRowScroll : Component, IScrollHandler
{
    public RectTransform? row;

    /// <summary>The row's whole width, as its tabs and their gaps add up.</summary>
    public float rowWidth;

    private float offset;

    private float Room => MathF.Max(0, rowWidth - gameObject.Rect.WorldRect.width);

    public void OnScroll(PointerEventData eventData) => MoveTo(offset - eventData.scrollDelta * 60);

    /// <summary>Scrolls as little as brings the span from <paramref name="left"/> to <paramref name="right"/> of the row into sight.</summary>
    public void Reveal(float left, float right)
    {
        // The view's width is known once laid out: a strip built this frame is scrolled after its layout.
        wanted = (left, right);
        Apply();
    }

    private (float Left, float Right)? wanted;
    private float laidOut;

    protected override void LateUpdate()
    {
        if (gameObject.Rect.WorldRect.width != laidOut) Apply();
    }

    private void Apply()
    {
        var view = gameObject.Rect.WorldRect.width;
        laidOut = view;
        if (view <= 0) return;
        if (wanted is { } span)
        {
            if (span.Left < offset) offset = span.Left;
            else if (span.Right > offset + view) offset = span.Right - view;
        }
        MoveTo(offset);
    }

    private void MoveTo(float x)
    {
        offset = Math.Clamp(x, 0, Room);
        if (row != null) row.AnchoredPosition = new Vector2(-offset, 0);
    }
}
