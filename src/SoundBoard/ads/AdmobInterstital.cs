using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// The interstitial kind: loads one ad at a time and loads the next as soon as the shown one is dismissed or fails to
/// open. A show without a ready ad is logged and starts no load.
/// </summary>
public sealed class AdmobInterstital : Component
{
    public InterstitialAd? interstitialAd;
    public string adUnitId = "";

    // Counts loads, so the answer to a request that a later one replaced is recognised and its ad destroyed.
    private int loadNumber;

    public void Init()
    {
        adUnitId = AdManager.Instance?.androidInterstitalId ?? "";
        LoadAd();
    }

    public void LoadAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        var number = ++loadNumber;
        InterstitialAd.Load(adUnitId, AdRequests.Build(), (ad, error) =>
        {
            if (number != loadNumber || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null || ad == null)
            {
                World.Log.Error("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            World.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void Show()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            World.Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else World.Log.Error("Interstitial ad is not ready yet.");
    }

    private void RegisterEventHandlers(InterstitialAd ad)
    {
        var log = World.Log;
        FullScreenAdLog.ListenToPlainEvents(ad, log, "Interstitial ad");
        ad.OnAdFullScreenContentClosed += () =>
        {
            LoadAd();
            log.Info("Interstitial ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadAd();
        };
    }

    protected override void OnDestroy()
    {
        loadNumber++;
        interstitialAd?.Destroy();
        interstitialAd = null;
    }
}
