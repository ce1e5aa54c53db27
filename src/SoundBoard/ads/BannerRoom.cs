using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// Keeps a screen clear of the banner: while the banner shows, the header moves down below a top banner and the body
/// shrinks away from it, so the banner covers nothing of the app. Without a banner both have their own places.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>A bar anchored to the top edge (may be absent).</summary>
    public GameObject? header;

    /// <summary>The area that fills the window below the header.</summary>
    public GameObject? body;

    /// <summary>The header's height, the body's inset from the top when there is no top banner.</summary>
    public float headerHeight;

    private float top = -1;
    private float bottom = -1;

    protected override void LateUpdate()
    {
        var view = AdManager.Instance?.admobBanner?.bannerView;
        var h = view is { IsShowing: true } ? view.GetHeightInPixels() : 0;
        var t = view?.Position == AdPosition.Top ? h : 0;
        var b = view?.Position == AdPosition.Bottom ? h : 0;
        if (t == top && b == bottom) return;
        top = t;
        bottom = b;
        if (header != null) header.Rect.AnchoredPosition = new Vector2(0, t);
        body?.Rect.Stretch(top: headerHeight + t, bottom: b);
    }
}
