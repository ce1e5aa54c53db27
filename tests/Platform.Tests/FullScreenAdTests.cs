/*
 * Shows interstitial, rewarded and app open ads over a simulated app and checks that they take
 * keys and pointer, report their events and can be used once. Most cases run through the same path
 * for the three formats: load, record events, show, act through the host, settle, then look at the
 * panel and the event list. App objects placed beneath the ad reveal input that leaks through.
 * Refusals to show arrive as a failed event rather than an exception.
 */
using Engine;
using Engine.UI;
using Platform.Ads;

namespace Platform.Tests;

public class FullScreenAdTests
{
    /// <summary>
    /// Reads the raw input state on each frame instead of handling key events. An ad must therefore
    /// take the key out of the input itself; merely handling it first would still be noticed here.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public int Keys;

        protected override void Update() => Keys += Input.KeysDown.Count;
    }

    /// <summary>
    /// Pairs each format with the name of the panel object that is on screen while such an ad
    /// shows.
    /// </summary>
    public static TheoryData<AdFormat, string> Kinds => new()
    {
        { AdFormat.Interstitial, "interstitialAd" },
        { AdFormat.Rewarded, "rewardedAd" },
        { AdFormat.AppOpen, "appOpenAd" },
    };

    /// <summary>
    /// Crosses three formats with two closing keys, which gives six cases.
    /// </summary>
    public static TheoryData<AdFormat, Key> KindsAndKeys()
    {
        var d = new TheoryData<AdFormat, Key>();
        foreach (var f in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen })
            foreach (var k in new[] { Key.Back, Key.RemoteBack })
                d.Add(f, k);
        return d;
    }

    [Theory]
    [MemberData(nameof(KindsAndKeys))]
    public void Escape_and_Backspace_close_a_full_screen_ad_and_do_not_reach_the_app(AdFormat format, Key key)
    {
        using var ads = new AdsHost();
        var watcher = ads.Host.World.CreateObject("app").AddComponent<KeyWatcher>();
        ads.Initialize();
        var ad = ads.LoadFullScreen(format);
        // Recording starts before Show, or the opened event would be lost.
        var events = ads.Record(ad);
        ads.Show(ad);
        Assert.True(ads.Shows(ads.PanelName(format)));

        ads.Host.PressKey(key);
        ads.Settle();
        Assert.False(ads.Shows(ads.PanelName(format)));
        Assert.Equal(["opened", "impression", "paid 0 USD", "closed"], events);
        Assert.Equal(0, watcher.Keys);

        // With the ad gone the app hears the key again.
        ads.Host.PressKey(key);
        // The same watcher now counts exactly 1, so the earlier 0 was the ad's doing and not a
        // watcher that does not run.
        Assert.Equal(1, watcher.Keys);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shown_ad_swallows_the_pointer_and_its_creative_opens_the_link(AdFormat format, string panel)
    {
        using var ads = new AdsHost();
        var world = ads.Host.World;
        // An app screen with one button over the whole window.
        var canvas = world.CreateObject("appCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<EventSystem>();
        // Stretched over the window, the button would catch a click wherever the ad let one
        // through.
        var under = world.CreateObject("underButton", canvas);
        under.Rect.Stretch();
        under.AddComponent<Image>();
        var clicks = 0;
        under.AddComponent<Button>().onClick.AddListener(() => clicks++);
        ads.Initialize();
        var ad = ads.LoadFullScreen(format);
        var events = ads.Record(ad);
        ads.Show(ad);
        Assert.True(ads.Shows(panel));

        // A point 5 pixels in from the left and bottom edges, aimed at the margin of the ad. It
        // must be swallowed without opening the link, as one opened link is expected in the end.
        ads.Host.ClickAt(new Vector2(5, ads.Host.World.Screen.height - 5));
        ads.Host.Click("creative");
        ads.Settle();
        Assert.Equal(0, clicks);
        Assert.Equal(["https://example.com/test-ad"], ads.Links.Opened);
        Assert.Contains("clicked", events);
        // Following the link does not close the ad.
        Assert.True(ads.Shows(panel));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_ad_is_shown_once_and_its_close_button_closes_it(AdFormat format, string panel)
    {
        using var ads = new AdsHost();
        ads.Initialize();
        var ad = ads.LoadFullScreen(format);
        var events = ads.Record(ad);
        Assert.True(ad.CanShowAd());
        ads.Show(ad);
        // Showing uses the ad up, not closing it: it is already unavailable while still on screen.
        Assert.False(ad.CanShowAd());
        Assert.NotNull(ads.Host.World.Find(panel + "/adBadge") ?? ads.Host.World.Find("adBadge"));

        ads.Host.Click(format == AdFormat.AppOpen ? "continueButton" : "closeButton");
        ads.Settle();
        Assert.False(ads.Shows(panel));
        Assert.Equal(1, events.Count(e => e == "closed"));

        // The second Show opens nothing and adds a failure as the last event, so a caller that
        // listens learns why.
        ads.Show(ad);
        Assert.False(ads.Shows(panel));
        Assert.Equal($"failed {new AdError(AdErrorCode.AdAlreadyUsed, "The ad has already been shown.")}", events[^1]);
    }

    [Fact]
    public void A_network_show_error_fails_to_open_and_a_destroyed_ad_cannot_show()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        // The answer carries a creative as well as a show error, so loading succeeds and the
        // failure appears at Show. No opened or closed event may surround it.
        ads.Network.Then(new AdNetworkAnswer
        {
            Creative = ScriptedAdNetwork.TestCreative(AdFormat.Interstitial),
            ShowError = new AdError(AdErrorCode.AdNotReady, "Could not open."),
        });
        var failing = (InterstitialAd)ads.LoadFullScreen(AdFormat.Interstitial);
        var events = ads.Record(failing);
        ads.Show(failing);
        Assert.False(ads.Shows("interstitialAd"));
        Assert.Equal(["failed { Code: 5, Message: Could not open., Domain: platform.ads }"], events);

        var destroyed = ads.LoadFullScreen(AdFormat.Interstitial);
        destroyed.Destroy();
        Assert.False(destroyed.CanShowAd());
    }

    [Fact]
    public void Destroying_a_shown_ad_takes_it_off_without_a_closed_event()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        var ad = ads.LoadFullScreen(AdFormat.Interstitial);
        var events = ads.Record(ad);
        ads.Show(ad);
        // Destroy is the app's own act, so the closed event, which tells of the user's leaving,
        // must not follow even after Settle.
        ad.Destroy();
        ads.Settle();
        Assert.False(ads.Shows("interstitialAd"));
        Assert.DoesNotContain("closed", events);
    }

    [Fact]
    public void A_second_full_screen_ad_does_not_open_over_the_first()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        var first = ads.LoadFullScreen(AdFormat.Interstitial);
        // Loading a second ad beside the first is allowed; the limit of one applies to showing.
        var second = ads.LoadFullScreen(AdFormat.AppOpen);
        var events = ads.Record(second);
        ads.Show(first);
        ads.Show(second);
        Assert.True(ads.Shows("interstitialAd"));
        Assert.False(ads.Shows("appOpenAd"));
        Assert.Single(events);
        // Compares just the start, so the code is fixed but the wording of the message may change.
        Assert.StartsWith($"failed {{ Code: {AdErrorCode.AnotherAdShowing}", events[0]);
    }
}
