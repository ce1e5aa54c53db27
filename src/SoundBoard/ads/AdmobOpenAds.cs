using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// The app-open kind: loads one ad at a time and shows it when the app gains focus, unless the kind is not yet
/// initialised, paused or disabled. A loaded ad counts as stale 4 hours after its load by the local clock; a stale
/// or missing ad is replaced at the focus gain instead of shown.
/// </summary>
public sealed class AdmobOpenAds : Component
{
    /// <summary>How long a loaded app-open ad may be shown.</summary>
    public static readonly TimeSpan AdLifetime = TimeSpan.FromHours(4);

    public AppOpenAd? appOpenAd;
    public DateTime expireTime;
    public string adUnitId = "";
    public bool adsPaused;
    public bool inited;
    public bool adsDisabled;

    /// <summary>The local clock the expiry is measured on (tests set their own).</summary>
    internal TimeProvider localClock = TimeProvider.System;

    // Counts loads, so the answer to a request that a later one replaced is recognised and its ad destroyed.
    private int loadNumber;

    private DateTime LocalNow => localClock.GetLocalNow().DateTime;

    public void Init()
    {
        adUnitId = AdManager.Instance?.androidOpenAdId ?? "";
        LoadAd();
        inited = true;
    }

    public void LoadAd()
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        World.Log.Info("Loading the app open ad.");
        var orientation = AdManager.Instance?.openAdsOrientation ?? ScreenOrientation.LandscapeLeft;
        var number = ++loadNumber;
        AppOpenAd.Load(adUnitId, orientation, AdRequests.Build(), (ad, error) =>
        {
            if (number != loadNumber || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null || ad == null)
            {
                World.Log.Error("app open ad failed to load an ad with error : " + error);
                return;
            }
            World.Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
            appOpenAd = ad;
            expireTime = LocalNow + AdLifetime;
            RegisterEventHandlers(ad);
        });
    }

    public void ShowAppOpenAd()
    {
        if (appOpenAd != null && appOpenAd.CanShowAd())
        {
            World.Log.Info("Showing app open ad.");
            appOpenAd.Show();
        }
        else World.Log.Error("App open ad is not ready yet.");
    }

    public void PauseAds() => adsPaused = true;

    public void ResumeAds() => adsPaused = false;

    public void DisableAds() => adsDisabled = true;

    internal bool isAdAvailable() => appOpenAd != null && appOpenAd.CanShowAd() && LocalNow < expireTime;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !inited || adsPaused || adsDisabled) return;
        if (isAdAvailable())
        {
            World.Log.Info("Attempting to show open ad");
            ShowAppOpenAd();
        }
        else LoadAd();
    }

    private void RegisterEventHandlers(AppOpenAd ad)
    {
        var log = World.Log;
        FullScreenAdLog.ListenToPlainEvents(ad, log, "App open ad");
        ad.OnAdFullScreenContentClosed += () =>
        {
            log.Info("App open ad full screen content closed.");
            LoadAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            log.Error("App open ad failed to open full screen content with error : " + error);
            LoadAd();
        };
    }

    protected override void OnDestroy()
    {
        loadNumber++;
        appOpenAd?.Destroy();
        appOpenAd = null;
    }
}
