using Engine;
using Engine.UI;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// Keeps the app clear of the banner: while the banner shows, its strip along the top or bottom edge is reserved, so
/// every canvas of the app (the header and board, the panels, the pop-ups, any screen) lays itself out in the rest of
/// the window and the banner covers nothing of it. A banner being replaced keeps its strip until the new one has
/// answered. Without a banner the whole window is the app's again.
/// </summary>
public sealed class BannerRoom : Component
{
    protected override void LateUpdate()
    {
        var banner = AdManager.Instance?.admobBanner;
        var view = banner?.bannerView;
        var h = view is { IsShowing: true } || (view != null && banner!.replacingShown) ? view.GetHeightInPixels() : 0;
        var edges = new Padding(0, view?.Position == AdPosition.Top ? h : 0, 0, view?.Position == AdPosition.Bottom ? h : 0);
        World.UI.ReservedEdges = edges;
    }

    protected override void OnDestroy() => World.UI.ReservedEdges = default;
}
