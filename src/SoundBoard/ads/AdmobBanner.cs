using System.Globalization;
using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// The banner kind: at most one banner view, replaced by each load, at the ad manager's position across the full
/// width of the window. A loaded banner shows by itself until hidden or destroyed; a failed load is not retried.
/// </summary>
public sealed class AdmobBanner : Component
{
    public BannerView? bannerView;
    public string adUnitId = "";

    /// <summary>
    /// Unlike the full-screen kinds, this requests nothing; AdsStartup loads the banner when
    /// OnAdsInitialised is raised.
    /// </summary>
    public void Init() => adUnitId = AdManager.Instance?.androidBannerId ?? "";

    /// <summary>
    /// A load replaced a banner that was showing and its answer has not come yet: the strip stays reserved meanwhile, so
    /// the app does not jump out of it and back.
    /// </summary>
    public bool replacingShown;

    public void LoadAd()
    {
        replacingShown = bannerView is { IsShowing: true };
        if (bannerView != null) DestroyAd();
        var size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var position = AdManager.Instance?.bannerPos == BannerPos.Bottom ? AdPosition.Bottom : AdPosition.Top;
        bannerView = new BannerView(adUnitId, size, position);
        ListenToAdEvents();
        bannerView.LoadAd(AdRequests.Build());
    }

    public void Show()
    {
        if (bannerView == null)
        {
            World.Log.Info("No banner view to show yet; load a banner first.");
            return;
        }
        bannerView.Show();
    }

    public void Hide()
    {
        if (bannerView == null)
        {
            World.Log.Info("No banner view to hide yet; load a banner first.");
            return;
        }
        replacingShown = false;
        bannerView.Hide();
    }

    public void DestroyAd()
    {
        if (bannerView == null) return;
        World.Log.Info("Destroying banner ad.");
        bannerView.Destroy();
        // Cleared so that Show and Hide do not reach a destroyed view and BannerRoom gives the
        // strip back.
        bannerView = null;
    }

    private void ListenToAdEvents()
    {
        var view = bannerView!;
        var log = World.Log;
        view.OnBannerAdLoaded += () =>
        {
            if (view == bannerView) replacingShown = false;
            log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
        };
        view.OnBannerAdLoadFailed += error =>
        {
            if (view == bannerView) replacingShown = false;
            log.Error("Banner view failed to load an ad with error : " + error);
        };
        view.OnAdPaid += value => log.Info(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Value, value.CurrencyCode));
        view.OnAdImpressionRecorded += () => log.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => log.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => log.Info("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => log.Info("Banner view full screen content closed.");
    }

    protected override void OnDestroy() => bannerView?.Destroy();
}
