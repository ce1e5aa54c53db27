using Engine;

namespace SoundBoard;

/// <summary>
/// The app's single advertising service. Holds the advertising configuration and the user's consent and targeted-ads
/// choice (stored under "ConsentSet" and "TargetedAdsOn"), and starts the advertising SDK once the user accepted the
/// terms. The class-wide operations act on the registered instance; called before any manager exists they change
/// only the class-wide flags and keys and otherwise do nothing, so the consent panels work without ads configured.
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

    internal static void RaiseAdsInitialised() => OnAdsInitialised?.Invoke();

    internal static void RaiseRewardedAdEarned(double amount) => OnRewardedAdEarned?.Invoke(amount);

    internal static void RaiseNoRewardedAdAvail() => OnNoRewardedAdAvail?.Invoke();

    /// <summary>The start-up path of a later run: starts the SDK when consent was set in an earlier one.</summary>
    public static void InitialiseAds()
    {
        if (wasInitialConsentSet) _instance?.InitAdmob();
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
        // The banner already shown was requested with the old choice; the full-screen kinds pick it up at their next load.
        if (_instance != null && _instance.bannerAdsEnabled && wasInitialConsentSet) LoadBannerAd();
    }

    public static void LoadBannerAd() => _instance?._LoadBannerAd();

    public static void ShowBannerAd() => _instance?._ShowBanner();

    public static void HideBannerAd() => _instance?._HideBanner();

    protected override void Awake()
    {
        if (_instance == null) _instance = this;
        World.DontDestroyOnLoad(gameObject);
        var prefs = World.Prefs;
        wasInitialConsentSet = prefs.GetInt("ConsentSet", 0) == 1;
        targetAdsOn = prefs.GetInt("TargetedAdsOn", 1) == 1;
    }

    protected override void OnDestroy()
    {
        // The next world (a new run or a test) registers a manager of its own instead of a dead one.
        if (_instance == this) _instance = null;
    }

    public void _ConsentSet()
    {
        InitAdmob();
        wasInitialConsentSet = true;
        World.Prefs.SetInt("ConsentSet", 1);
        World.Prefs.Save();
    }

    public void InitAdmob()
    {
    }

    public bool _isKidsDirected() => kidsDirected;

    public void _LoadBannerAd()
    {
    }

    public void _ShowBanner()
    {
    }

    public void _HideBanner()
    {
    }

    /// <summary>Does nothing: there is no tracking-permission dialog on this platform.</summary>
    public void ShowIOSATTDialog()
    {
    }
}
