namespace Platform.Ads;

/// <summary>A full-window card with the ad, an "Ad" badge and a close button.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdsRuntime rt, string adUnitId, AdNetworkAnswer answer, AdCreative creative, ResponseInfo info)
        : base(rt, AdFormat.Interstitial, adUnitId, answer, creative, info) { }

    /// <summary>Requests an interstitial; <paramref name="adLoadCallback"/> gets the ad or the error, exactly once.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> adLoadCallback) =>
        LoadAd(AdFormat.Interstitial, adUnitId, request, null, (rt, u, a, c, i) => new InterstitialAd(rt, u, a, c, i), adLoadCallback);

    public void Show() => ShowAd(null);
}
