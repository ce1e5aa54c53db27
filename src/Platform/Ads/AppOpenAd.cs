using Engine;

namespace Platform.Ads;

/// <summary>A full-window splash with the ad and a "Continue to app" button, for when the app comes back to the front.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdsRuntime rt, string adUnitId, AdNetworkAnswer answer, AdCreative creative, ResponseInfo info, ScreenOrientation orientation)
        : base(rt, AdFormat.AppOpen, adUnitId, answer, creative, info) => Orientation = orientation;

    /// <summary>The orientation the ad was requested for.</summary>
    public ScreenOrientation Orientation { get; }

    /// <summary>Requests an app-open ad for <paramref name="orientation"/>; <paramref name="adLoadCallback"/> gets the ad or the error, exactly once.</summary>
    public static void Load(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> adLoadCallback) =>
        LoadAd(AdFormat.AppOpen, adUnitId, request, orientation, (rt, u, a, c, i) => new AppOpenAd(rt, u, a, c, i, orientation), adLoadCallback);

    public void Show() => ShowAd(null);
}
