/*
 * Sets up the state that ad tests need and drives the SDK through its asynchronous steps.
 * MobileAds is static, so the constructor resets it before attaching the scripted network, and
 * Dispose resets it again. Initialize, LoadFullScreen and Show each start an operation and then
 * call Settle, which alternates waiting for the SDK with stepping frames until callbacks have run.
 */
using Engine;
using Engine.Headless;
using Platform.Ads;

namespace Platform.Tests;

/// <summary>A headless world with the ads SDK bound to it and a scripted network behind it.</summary>
public sealed class AdsHost : IDisposable
{
    public AdsHost(int width = 540, int height = 960, bool mainThread = true)
    {
        MobileAds.Reset();
        // Only the link opener is replaced, while log and preferences come from the host's
        // defaults. Links is already set here, because property initializers run before the
        // constructor body.
        Host = new HeadlessHost(width, height, configure: (log, s) => new WorldServices
        {
            Log = s.Log,
            Prefs = s.Prefs,
            Links = Links,
        });
        MobileAds.SetNetwork(Network);
        MobileAds.RaiseAdEventsOnMainThread = mainThread;
    }

    public HeadlessHost Host { get; }
    public ScriptedAdNetwork Network { get; } = new();
    public RecordingLinks Links { get; } = new();
    public MemoryLog Log => Host.Log;

    /// <summary>Lets the SDK answer everything asked so far and runs frames until what it posted has run.</summary>
    public void Settle(int rounds = 4)
    {
        // One round isn't always enough: a callback that runs during a step can ask the SDK for
        // more, which the next round waits for. Work that needs more than the given rounds is
        // still unfinished on return.
        for (var i = 0; i < rounds; i++)
        {
            Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)), "the ads SDK did not go idle");
            Host.Step();
        }
    }

    public void Initialize()
    {
        var done = false;
        MobileAds.Initialize(_ => done = true);
        Settle();
        Assert.True(done);
    }

    public bool Shows(string name) => Host.World.Find(name) != null;

    /// <summary>
    /// Any format not named here, whatever its size, maps to "bannerView".
    /// </summary>
    public string PanelName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitialAd",
        AdFormat.Rewarded => "rewardedAd",
        AdFormat.AppOpen => "appOpenAd",
        _ => "bannerView",
    };

    /// <summary>Loads a full-screen ad of the kind and waits for it; fails the test when none came.</summary>
    public FullScreenAd LoadFullScreen(AdFormat format, string unit = "unit")
    {
        // Both variables are filled by the load callback, so they are still null until Settle has
        // run. Error is checked first, which makes a failed load show its reason and not just "no
        // ad came".
        FullScreenAd? ad = null;
        LoadAdError? error = null;
        var request = new AdRequest.Builder().Build();
        switch (format)
        {
            case AdFormat.Interstitial: InterstitialAd.Load(unit, request, (a, e) => (ad, error) = (a, e)); break;
            case AdFormat.Rewarded: RewardedAd.Load(unit, request, (a, e) => (ad, error) = (a, e)); break;
            case AdFormat.AppOpen: AppOpenAd.Load(unit, ScreenOrientation.Portrait, request, (a, e) => (ad, error) = (a, e)); break;
            default: throw new ArgumentOutOfRangeException(nameof(format));
        }
        Settle();
        Assert.Null(error);
        return ad ?? throw new InvalidOperationException("no ad came");
    }

    /// <summary>The ad's events as short lines, in the order they came.</summary>
    public List<string> Record(FullScreenAd ad)
    {
        var events = new List<string>();
        void Add(string e)
        {
            // With main-thread delivery turned off, handlers may run on another thread, so adding
            // to the list is guarded. Attach the recorder before showing the ad, or its first
            // events are missed.
            lock (events) events.Add(e);
        }
        ad.OnAdFullScreenContentOpened += () => Add("opened");
        ad.OnAdImpressionRecorded += () => Add("impression");
        ad.OnAdPaid += v => Add($"paid {v}");
        ad.OnAdClicked += () => Add("clicked");
        ad.OnAdFullScreenContentClosed += () => Add("closed");
        ad.OnAdFullScreenContentFailed += e => Add($"failed {e}");
        return events;
    }

    public void Show(FullScreenAd ad)
    {
        // The reward is ignored here; a test that needs it must call Show on the rewarded ad
        // itself. An ad of another type isn't shown, and only the settling happens.
        switch (ad)
        {
            case RewardedAd r: r.Show(_ => { }); break;
            case InterstitialAd i: i.Show(); break;
            case AppOpenAd o: o.Show(); break;
        }
        Settle();
    }

    public void Dispose()
    {
        // The static SDK is reset while the world it is bound to still exists, and only then is
        // the host disposed.
        MobileAds.Reset();
        Host.Dispose();
    }

    public sealed class RecordingLinks : Engine.Web.ILinkOpener
    {
        public List<string> Opened { get; } = new();

        /// <summary>
        /// Reports success without opening anything, so a clicked ad can be checked through Opened.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
