using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// The rewarded kind: loads one ad at a time, reports the earned reward through <see cref="AdManager.OnRewardedAdEarned"/>,
/// and when asked for an ad that is not ready reports it through <see cref="AdManager.OnNoRewardedAdAvail"/> and loads one.
/// </summary>
public sealed class AdmobAdRewarded : Component
{
    public RewardedAd? rewardedAd;
    public string adUnitId = "";

    // Counts loads, so the answer to a request that a later one replaced is recognised and its ad destroyed.
    private int loadNumber;

    public void Init()
    {
        adUnitId = AdManager.Instance?.androidRewardId ?? "";
        LoadAd();
    }

    public void LoadAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        var number = ++loadNumber;
        RewardedAd.Load(adUnitId, AdRequests.Build(), (ad, error) =>
        {
            if (number != loadNumber || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null || ad == null)
            {
                World.Log.Error("Rewarded ad failed to load an ad with error : " + error);
                return;
            }
            World.Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void Show()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardedAd.Show(reward => AdManager.RaiseRewardedAdEarned(reward.Amount));
            return;
        }
        AdManager.RaiseNoRewardedAdAvail();
        LoadAd();
    }

    private void RegisterEventHandlers(RewardedAd ad)
    {
        var log = World.Log;
        FullScreenAdLog.ListenToPlainEvents(ad, log, "Rewarded ad");
        ad.OnAdFullScreenContentClosed += () =>
        {
            log.Info("Rewarded ad full screen content closed.");
            LoadAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            log.Error("Rewarded ad failed to open full screen content with error : " + error);
            LoadAd();
        };
    }

    protected override void OnDestroy()
    {
        loadNumber++;
        rewardedAd?.Destroy();
        rewardedAd = null;
    }
}
