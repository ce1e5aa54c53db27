using Engine;

namespace SoundBoard;

/// <summary>
/// A screen's part in starting the ads: once ads are initialised the banner is loaded when its kind is used, and at
/// start a run after the one in which the user consented starts the SDK again.
/// </summary>
public sealed class AdsStartup : Component
{
    protected override void OnEnable() => AdManager.OnAdsInitialised += AdsInitialised;

    protected override void OnDisable() => AdManager.OnAdsInitialised -= AdsInitialised;

    // Without this call a user who accepted once would never see an ad in a later run.
    protected override void Start() => AdManager.InitialiseAds();

    private static void AdsInitialised()
    {
        if (AdManager.Instance is { bannerAdsEnabled: true }) AdManager.LoadBannerAd();
    }
}
