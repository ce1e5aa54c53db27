using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Creates the ad manager's object: the manager with the build's advertising settings, the banner's room and, under
/// it, the loading overlay "CanvasAdLoading" (a dimmed full-screen canvas with a turning spinner) that covers the
/// screen while a delayed interstitial is pending. A manager that came with an earlier screen stays the registered one.
/// </summary>
public static class AdManagerSetup
{
    public const string ObjectName = "AdManager";
    public const string OverlayName = "CanvasAdLoading";

    /// <summary>Above the app and the banner, below a full-screen ad, so the whole window waits for the ad.</summary>
    public const int OverlaySortOrder = 31000;

    public static AdManager Create(World world, AppConfig config)
    {
        if (AdManager.Instance is { IsDestroyed: false } existing) return existing;
        AdManager manager = null!;
        world.Batch(() =>
        {
            var obj = world.CreateObject(ObjectName);
            obj.Rect.Stretch();
            BuildOverlay(world, obj, config);
            manager = obj.AddComponent<AdManager>();
            // On the manager's object, which survives screen loads, so every screen keeps clear of the banner.
            obj.AddComponent<BannerRoom>();
            Apply(manager, config.adManager, world.Log);
        });
        return manager;
    }

    /// <summary>Gives a screen its part in the ads: the banner is loaded once ads are ready, and a later run restarts them.</summary>
    public static void AttachToScreen(GameObject screenRoot) => screenRoot.AddComponent<AdsStartup>();

    internal static void Apply(AdManager m, AdManagerConfig c, ILog log)
    {
        m.kidsDirected = c.kidsDirected;
        m.bannerAdsEnabled = c.bannerAdsEnabled;
        m.androidBannerId = c.androidBannerId;
        m.iosBannerId = c.iosBannerId;
        m.bannerPos = Enum.IsDefined(c.bannerPos) ? c.bannerPos : Refused(log, "bannerPos", (int)c.bannerPos, BannerPos.Bottom);
        m.interstitialAdsEnabled = c.interstitialAdsEnabled;
        m.androidInterstitalId = c.androidInterstitalId;
        m.iosInterstitialId = c.iosInterstitialId;
        m.rewardAdsEnabled = c.rewardAdsEnabled;
        m.androidRewardId = c.androidRewardId;
        m.iosRewardId = c.iosRewardId;
        m.openAdsEnabled = c.openAdsEnabled;
        m.androidOpenAdId = c.androidOpenAdId;
        m.iosOpenAdId = c.iosOpenAdId;
        m.openAdsOrientation = Enum.IsDefined(c.openAdsOrientation) ? c.openAdsOrientation
            : Refused(log, "openAdsOrientation", (int)c.openAdsOrientation, ScreenOrientation.LandscapeLeft);
    }

    // The config reader takes any number for an enumeration; one that names no value falls back to the default.
    private static T Refused<T>(ILog log, string field, int value, T fallback) where T : struct, Enum
    {
        log.Error($"adManager.{field} is {value}, which is none of {string.Join(", ", Enum.GetNames<T>())}; {fallback} is used.");
        return fallback;
    }

    private static void BuildOverlay(World world, GameObject parent, AppConfig config)
    {
        var overlay = world.CreateObject(OverlayName, parent);
        overlay.Rect.Stretch();
        overlay.AddComponent<Canvas>().sortingOrder = OverlaySortOrder;
        // The scrim takes every press, so nothing below is pressed while the ad is on its way.
        overlay.AddComponent<Image>().color = Theme.Scrim;

        var edge = MathF.Round(Math.Clamp(MathF.Min(world.Screen.width, world.Screen.height) * 0.16f, 56, 128));
        // A card behind the spinner and its caption, so the caption does not sit straight over the dimmed buttons.
        var backing = world.CreateObject("loadingCard", overlay);
        backing.Rect.AnchorMin = backing.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        backing.Rect.SizeDelta = new Vector2(MathF.Round(edge * 3), MathF.Round(edge * 2.3f));
        backing.Rect.AnchoredPosition = new Vector2(0, MathF.Round(edge * 0.35f));
        var card = backing.AddComponent<Image>();
        card.color = Theme.Card;
        card.cornerRadius = MathF.Round(edge * 0.25f);
        card.raycastTarget = false;
        var spinner = world.CreateObject("imageSpinner", overlay);
        spinner.Rect.AnchorMin = new Vector2(0.5f, 0.5f);
        spinner.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        spinner.Rect.SizeDelta = new Vector2(edge, edge);
        var image = spinner.AddComponent<Image>();
        image.sprite = new Sprite(config.Asset(config.ui.spinner));
        image.preserveAspect = true;
        image.color = Theme.TextPrimary;
        image.raycastTarget = false;
        overlay.AddComponent<AdLoadingPanel>().imageSpinner = spinner;

        var caption = world.CreateObject("textLoading", overlay);
        caption.Rect.AnchorMin = new Vector2(0, 0.5f);
        caption.Rect.AnchorMax = new Vector2(1, 0.5f);
        caption.Rect.SizeDelta = new Vector2(0, edge * 0.5f);
        caption.Rect.AnchoredPosition = new Vector2(0, edge * 0.95f);
        var t = caption.AddComponent<Text>();
        t.text = "Loading ad\u2026";
        t.fontSize = MathF.Round(edge * 0.26f);
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Theme.TextPrimary;
        t.raycastTarget = false;
    }
}
