using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Engine.Web;
using Platform.Ads;

namespace SoundBoard.Tests;

/// <summary>
/// The one headless app every test of the system runs in: the host with a manual clock, the world's services (a store,
/// a link opener, an HTTP client, an ad network where a test gives one), the app's screens built as the app builds
/// them, and the class-wide state of the system reset in one place (<see cref="ResetClassState"/>), when a harness is
/// made and when it is disposed.
/// The fixtures of each subsystem are views over one of these.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public AppHarness(int width = 540, int height = 960, float dpi = 96, MemoryPreferenceStore? prefs = null, IHttpClient? http = null,
        Func<MemoryLog, ILinkOpener>? links = null, IPreferenceStore? store = null, IAdNetwork? network = null)
    {
        // The advertising SDK is left as it is unless a network is given: a test class may have set one up for
        // every harness it makes. Disposing resets it with the rest.
        ResetClassState(ads: network != null);
        if (network != null) MobileAds.SetNetwork(network);
        Host = new HeadlessHost(width, height, dpi, prefs: prefs,
            configure: http == null && links == null && store == null
                ? null
                : (log, s) => new WorldServices { Log = log, Prefs = store ?? s.Prefs, Http = http ?? s.Http, Links = links?.Invoke(log) ?? s.Links });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLog Log => Host.Log;

    /// <summary>
    /// What the system keeps class-wide between worlds: the favourites, the effects volume and boost, the targeted-ads
    /// and analytics choices, and the advertising SDK with its network.
    /// </summary>
    public static void ResetClassState(bool ads = true)
    {
        PanelIcons.favIcons.Clear();
        GameController.SFXVol = 0;
        GameController.audioBoost = false;
        AdManager.targetAdsOn = true;
        PrivacyTOSPanelL.unityAnalyticsOn = true;
        PrivacyTOSPanelP.unityAnalyticsOn = true;
        if (ads) MobileAds.Reset();
    }

    /// <summary>A mono clip at 48 kHz holding a constant level.</summary>
    public static AudioClip Clip(string name, double seconds, float level = 0)
    {
        var samples = new float[(int)Math.Round(48000 * seconds)];
        if (level != 0) Array.Fill(samples, level);
        return new AudioClip(name, samples, 1, 48000);
    }

    /// <summary>Builds and opens the main screen with in-memory clips, and lets it settle.</summary>
    public void OpenMain(AppConfig config, IDictionary<string, AudioClip> clips)
    {
        MainScreen.Register(World, config, new ClipLibrary(World, new Dictionary<string, AudioClip>(clips)));
        Host.LoadScreen(ScreenNames.Main);
        Host.Run(0.2);
    }

    /// <summary>Builds and opens the demonstration screen.</summary>
    public void OpenDemo(AppConfig config, ClipLibrary clips)
    {
        DemoScreen.Register(World, config, clips);
        Host.LoadScreen(ScreenNames.Demo);
        Host.Step();
    }

    /// <summary>Builds and opens the advertising screen.</summary>
    public void OpenAds(AppConfig config)
    {
        AdsScreen.Register(World, config);
        Host.LoadScreen(ScreenNames.Ads);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetClassState();
    }
}
