using Engine;
using Engine.Headless;
using Engine.Store;
using Platform.Ads;

namespace SoundBoard.Tests.Ads;

/// <summary>
/// An ad manager on the headless host, its SDK answered by a scripted network. <see cref="Settle"/> lets the SDK's
/// thread finish and delivers what it posted to the main thread.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public AdsFixture(AdManagerConfig? ads = null, MemoryPreferenceStore? prefs = null, ScriptedAdNetwork? network = null,
        int width = 540, int height = 960)
    {
        Network = network ?? new ScriptedAdNetwork();
        App = new AppHarness(width, height, 96, prefs, links: _ => Links, network: Network);
        var config = new AppConfig { adManager = ads ?? AllKinds() };
        Host.World.CreateObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        Manager = AdManagerSetup.Create(Host.World, config);
        Host.Step();
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;

    /// <summary>Every link the ads opened; each is opened successfully.</summary>
    public RecordingLinkOpener Links { get; } = new();
    public World World => Host.World;
    public ScriptedAdNetwork Network { get; }
    public AdManager Manager { get; }
    public MemoryLog Log => Host.Log;

    /// <summary>Every kind used, ids named after the kind, banner at the bottom, not directed at children.</summary>
    public static AdManagerConfig AllKinds(bool kidsDirected = false, BannerPos bannerPos = BannerPos.Bottom) => new()
    {
        kidsDirected = kidsDirected,
        bannerPos = bannerPos,
        bannerAdsEnabled = true,
        androidBannerId = "banner-id",
        interstitialAdsEnabled = true,
        androidInterstitalId = "interstitial-id",
        rewardAdsEnabled = true,
        androidRewardId = "rewarded-id",
        openAdsEnabled = true,
        androidOpenAdId = "open-id",
    };

    /// <summary>Waits for the SDK's thread and runs frames until what it posted has been handled.</summary>
    public void Settle(int rounds = 3)
    {
        for (var i = 0; i < rounds; i++)
        {
            Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)), "the ads SDK did not become idle");
            Host.Step();
        }
    }

    /// <summary>Consent as the consent panel gives it, then everything the SDK answered.</summary>
    public void Consent()
    {
        AdManager.ConsentSet();
        Settle();
    }

    /// <summary>The log's lines since <paramref name="from"/>, as "level: message".</summary>
    public List<string> LinesFrom(int from) =>
        Log.Entries.Skip(from).Where(e => !e.Message.StartsWith("Ads SDK", StringComparison.Ordinal))
            .Select(e => $"{e.Level}: {e.Message}").ToList();

    public List<AdFormat> RequestedFormats() => Network.Requests.Select(r => r.Format).ToList();

    /// <summary>Clicks the middle of an object as the user would.</summary>
    public void Click(GameObject obj)
    {
        var r = obj.Rect.WorldRect;
        Host.ClickAt(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Settle();
    }

    /// <summary>The part of a shown full-screen ad (or the banner) a click opens the link of.</summary>
    public GameObject Creative(string surface) => surface == "bannerView"
        ? World.Find(surface)!
        : World.Find(surface)!.GetComponentsInChildren<Engine.UI.Button>().Select(b => b.gameObject).First(o => o.Name == "creative");

    public void Dispose() => App.Dispose();
}
