using System.Collections;
using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// The app's single advertising service. Holds the advertising configuration and the user's consent and targeted-ads
/// choice (stored under "ConsentSet" and "TargetedAdsOn"), starts the advertising SDK once the user accepted the
/// terms, and drives one controller per ad kind, each on a child object. The class-wide operations act on the
/// registered instance; called before any manager exists they change only the class-wide flags and keys and
/// otherwise do nothing, so the consent panels work without ads configured.
/// </summary>
public sealed class AdManager : Component
{
    private static AdManager? _instance;

    /// <summary>Targeted (personalised) ads allowed; when false every request carries the non-personalised extra.</summary>
    public static bool targetAdsOn = true;

    /// <summary>The user's consent was set and the SDK was started after it, in this run or an earlier one.</summary>
    public static bool wasInitialConsentSet;

    public bool kidsDirected;
    public bool bannerAdsEnabled;
    public string androidBannerId = "";
    public string iosBannerId = "";
    public BannerPos bannerPos = BannerPos.Bottom;
    public bool interstitialAdsEnabled;
    public string androidInterstitalId = "";
    public string iosInterstitialId = "";
    public bool rewardAdsEnabled;
    public string androidRewardId = "";
    public string iosRewardId = "";
    public bool openAdsEnabled;
    public string androidOpenAdId = "";
    public string iosOpenAdId = "";
    public ScreenOrientation openAdsOrientation = ScreenOrientation.LandscapeLeft;

    public AdmobBanner admobBanner = null!;
    public AdmobInterstital admobInterstitial = null!;
    public AdmobAdRewarded admobAdRewarded = null!;
    public AdmobOpenAds admobOpenAd = null!;
    public GameObject? canvasAdLoading;

    public static AdManager? Instance => _instance;

    /// <summary>Raised once the SDK finished initialising and each enabled kind was initialised.</summary>
    public static event Action? OnAdsInitialised;

    /// <summary>Raised with the amount of a reward the user earned.</summary>
    public static event Action<double>? OnRewardedAdEarned;

    /// <summary>Raised when a rewarded ad was asked for and none was ready.</summary>
    public static event Action? OnNoRewardedAdAvail;

    /// <summary>Declared for an iOS tracking-permission dialog; nothing raises it on this platform.</summary>
#pragma warning disable CS0067
    public static event Action? OnIOSAttSelected;
#pragma warning restore CS0067

    internal static void RaiseRewardedAdEarned(double amount) => OnRewardedAdEarned?.Invoke(amount);

    internal static void RaiseNoRewardedAdAvail() => OnNoRewardedAdAvail?.Invoke();

    // ---- class-wide operations ----

    /// <summary>
    /// The start-up path of a later run: starts the SDK when consent was set in an earlier one. An app directed at
    /// children tags its requests in this run too, as it did in the run that gave consent.
    /// </summary>
    public static void InitialiseAds()
    {
        if (!wasInitialConsentSet || _instance == null) return;
        _instance.TagForChildrenWhenDirected();
        _instance.InitAdmob();
    }

    public static void ConsentSet() => _instance?._ConsentSet();

    public static bool IsKidsDirected() => _instance != null && _instance._isKidsDirected();

    public static bool isTargetedAds() => targetAdsOn;

    public static bool wasConsentSet() => wasInitialConsentSet;

    public static void EnableTargetedAds() => SetTargetedAds(true);

    public static void DisableTargetedAds() => SetTargetedAds(false);

    private static void SetTargetedAds(bool on)
    {
        targetAdsOn = on;
        World.Current?.Prefs.SetInt("TargetedAdsOn", on ? 1 : 0);
        // The banner shown was requested with the old choice; the full-screen kinds pick it up at their next load.
        if (_instance != null && _instance.bannerAdsEnabled && wasInitialConsentSet) LoadBannerAd();
    }

    public static void LoadBannerAd() => _instance?._LoadBannerAd();

    public static void ShowBannerAd() => _instance?._ShowBanner();

    public static void HideBannerAd() => _instance?._HideBanner();

    /// <summary>Shows an interstitial now, or with <paramref name="adLoading"/> after <paramref name="delay"/> seconds under the loading overlay.</summary>
    public static void ShowInterstialAd(bool adLoading, float delay)
    {
        if (_instance == null) return;
        if (!adLoading) _instance.admobInterstitial.Show();
        else _instance._ShowInterstialAd(delay);
    }

    public static void ShowRewardAd() => _instance?._ShowRewardAd();

    public static void PauseOpenAds() => _instance?._PauseOpenAds();

    public static void ResumeOpensAds() => _instance?._ResumeOpenAds();

    public static void DiableOpenAds() => _instance?._DisableOpenAds();

    // ---- creation ----

    protected override void Awake()
    {
        if (_instance == null) _instance = this;
        World.DontDestroyOnLoad(gameObject);
        admobBanner = Child<AdmobBanner>("AdmobBanner");
        admobInterstitial = Child<AdmobInterstital>("AdmobInterstitial");
        admobAdRewarded = Child<AdmobAdRewarded>("AdmobRewarded");
        admobOpenAd = Child<AdmobOpenAds>("AdmobOpenAd");
        canvasAdLoading = gameObject.Find("CanvasAdLoading");
        canvasAdLoading?.SetActive(false);
        var prefs = World.Prefs;
        wasInitialConsentSet = prefs.GetInt("ConsentSet", 0) == 1;
        targetAdsOn = prefs.GetInt("TargetedAdsOn", 1) == 1;
    }

    private T Child<T>(string objectName) where T : Component, new()
    {
        var obj = World.CreateObject(objectName, gameObject);
        return obj.AddComponent<T>();
    }

    protected override void OnDestroy()
    {
        // The next world (a new run or a test) registers a manager of its own instead of a dead one.
        if (_instance == this) _instance = null;
    }

    // ---- instance operations ----

    public void _ConsentSet()
    {
        TagForChildrenWhenDirected();
        InitAdmob();
        wasInitialConsentSet = true;
        // No save here: Accept runs on the main thread, and the store's own background flush puts this and what the
        // consent panel wrote just before on disk within a second (and on quit).
        World.Prefs.SetInt("ConsentSet", 1);
    }

    // Installed before initialisation, so every request the SDK sends from now on carries the tag.
    private void TagForChildrenWhenDirected()
    {
        if (!kidsDirected) return;
        MobileAds.SetRequestConfiguration(new RequestConfiguration.Builder()
            .SetTagForChildDirectedTreatment(TagForChildDirectedTreatment.True).Build());
    }

    public void InitAdmob()
    {
        // The handlers of this manager and its controllers touch the app's objects, so they must run on the main thread.
        MobileAds.RaiseAdEventsOnMainThread = true;
        MobileAds.Initialize(_ => OnSdkInitialised());
    }

    private void OnSdkInitialised()
    {
        if (IsDestroyed) return;
        if (bannerAdsEnabled) admobBanner.Init();
        if (interstitialAdsEnabled) admobInterstitial.Init();
        if (rewardAdsEnabled) admobAdRewarded.Init();
        if (openAdsEnabled) admobOpenAd.Init();
        OnAdsInitialised?.Invoke();
    }

    public bool _isKidsDirected() => kidsDirected;

    public void _LoadBannerAd() => admobBanner.LoadAd();

    public void _ShowBanner() => admobBanner.Show();

    public void _HideBanner() => admobBanner.Hide();

    public void _ShowInterstialAd(float delay)
    {
        if (delay > 0)
        {
            canvasAdLoading?.SetActive(true);
            StartRoutine(_showIntAd(delay));
        }
        else admobInterstitial.Show();
    }

    private IEnumerator _showIntAd(float delay)
    {
        yield return new WaitForSeconds(delay);
        admobInterstitial.Show();
        // The overlay goes with the show request, whether an ad opened or none was ready.
        canvasAdLoading?.SetActive(false);
    }

    public void _ShowRewardAd() => admobAdRewarded.Show();

    public void _PauseOpenAds() => admobOpenAd.PauseAds();

    public void _ResumeOpenAds() => admobOpenAd.ResumeAds();

    public void _DisableOpenAds() => admobOpenAd.DisableAds();

    /// <summary>Does nothing: there is no tracking-permission dialog on this platform.</summary>
    public void ShowIOSATTDialog()
    {
    }
}
