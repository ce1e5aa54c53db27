using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The thin bar along a scroll view's right edge that shows how much of the content is in view and where: its length
/// is the viewport's share of the content, its place the scrolled position. It moves by its anchors, as fractions of
/// the view, and only when the scroll position or the content changed.
/// </summary>
public sealed class ScrollThumb : Component
{
    public ScrollRect scrollRect = null!;
    public Image thumb = null!;

    private (float range, float position, float view) shown = (-1, -1, -1);

    protected override void LateUpdate()
    {
        var view = scrollRect.rectTransform.WorldRect.height;
        var key = (scrollRect.scrollRange, scrollRect.verticalNormalizedPosition, view);
        if (key == shown) return;
        shown = key;
        var range = key.scrollRange;
        var show = range > 1 && view > 0;
        if (thumb.gameObject.ActiveSelf != show) thumb.gameObject.SetActive(show);
        if (!show) return;
        // The content's own pixels and the view's differ by the page's scale; the share is the same in both.
        var content = scrollRect.content is { } c ? c.WorldRect.height : view + range;
        var length = Math.Clamp(view / MathF.Max(content, view), 0.05f, 1f);
        var top = (1 - length) * key.verticalNormalizedPosition;
        var r = thumb.rectTransform;
        r.AnchorMin = new Vector2(1, top);
        r.AnchorMax = new Vector2(1, top + length);
    }
}
