/*
 * Loads banners in a simulated window against scripted network answers and checks where they lie,
 * which events they raise and how they share input with the app. Tests start a host, initialise
 * the SDK, create a view and call LoadAd, then Settle so that pending answers and callbacks have
 * arrived before anything is asserted. The order matters: handlers go on before LoadAd, or the
 * impression and paid events, which come ahead of the loaded event, would be missed. Window
 * changes, clicks, focus and keys are then fed in through the host.
 */
using Engine;
using Platform.Ads;

namespace Platform.Tests;

public class BannerViewTests
{
    /// <summary>
    /// The width is a marker for the whole window rather than a pixel count, so this one shared
    /// value serves windows 540 and 1920 pixels wide. The real size has to be worked out when a
    /// banner is laid out.
    /// </summary>
    private static readonly AdSize FullWidth = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);

    /// <summary>
    /// The returned list is live: handlers go on appending after the method returns, so a test can
    /// hold it, clear it and compare it again later. Arguments are turned into text on arrival,
    /// which lets a whole sequence be compared in one assertion.
    /// </summary>
    private static List<string> Record(BannerView v)
    {
        var events = new List<string>();
        v.OnBannerAdLoaded += () => events.Add("loaded");
        v.OnBannerAdLoadFailed += e => events.Add($"failed {e}");
        v.OnAdPaid += p => events.Add($"paid {p}");
        v.OnAdImpressionRecorded += () => events.Add("impression");
        v.OnAdClicked += () => events.Add("clicked");
        v.OnAdFullScreenContentOpened += () => events.Add("opened");
        v.OnAdFullScreenContentClosed += () => events.Add("closed");
        return events;
    }

    [Theory]
    [InlineData(AdPosition.Top, 540, 960)]
    [InlineData(AdPosition.Bottom, 540, 960)]
    [InlineData(AdPosition.Bottom, 1920, 1080)]
    public void A_loaded_banner_lies_across_the_whole_width_at_its_edge(AdPosition position, int width, int height)
    {
        using var ads = new AdsHost(width, height);
        ads.Initialize();
        var view = new BannerView("banner", FullWidth, position);
        var events = Record(view);
        Assert.False(ads.Shows("bannerView"));
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();

        Assert.True(view.IsShowing);
        var r = ads.Host.Find("bannerView").Rect.WorldRect;
        Assert.Equal(0, r.x);
        Assert.Equal(width, r.width);
        Assert.Equal(view.GetHeightInPixels(), r.height);
        // World y grows downwards from the top edge. A bottom banner in a window 960 high
        // therefore starts at 960 less its own height.
        Assert.Equal(position == AdPosition.Top ? 0 : height - r.height, r.y);
        // The upper bound is a sixth of the window height: 160 pixels for a height of 960 and 180
        // for 1080.
        Assert.InRange(r.height, 30, height / 6f);
        // A visible banner is shown as part of loading, so its impression and payment are reported
        // before the load itself.
        Assert.Equal(["impression", "paid 0 USD", "loaded"], events);
        Assert.StartsWith("{ Response ID: ", view.GetResponseInfo()!.ToString());
    }

    [Fact]
    public void The_adaptive_height_follows_the_window()
    {
        using var ads = new AdsHost(540, 960);
        ads.Initialize();
        var view = new BannerView("banner", FullWidth, AdPosition.Bottom);
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        // The banner is already on screen and is not loaded again; one frame after the resize has
        // to be enough to lay it out anew. For the height, 90 × 1.2 is 108, doubled 216, which
        // exceeds 1080 / 6 = 180, so the limit decides.
        ads.Host.SetScreen(1920, 1080, 192);
        ads.Host.Step();
        var r = ads.Host.Find("bannerView").Rect.WorldRect;
        Assert.Equal(1920, r.width);
        Assert.Equal(view.GetHeightInPixels(), r.height);
        Assert.Equal(1080 - r.height, r.y);
        // 90 units at 1.2 pixels each, doubled for the large window, then held to a sixth of the height.
        Assert.Equal(180, r.height);

        // The "Ad" badge grows with the bar, to what a banner made at this size has.
        var grown = Badge(ads);
        // The first badge has been measured by now, before a second host takes over the SDK of
        // this process. Both hosts are disposed when the method ends, this one first.
        using var fresh = new AdsHost(1920, 1080);
        // The same screen values as in the resize above, so the two banners differ only in having
        // grown to this size or having been made at it.
        fresh.Host.SetScreen(1920, 1080, 192);
        fresh.Initialize();
        var made = new BannerView("banner", FullWidth, AdPosition.Bottom);
        made.LoadAd(new AdRequest.Builder().Build());
        fresh.Settle();
        Assert.Equal(Badge(fresh), grown);
    }

    /// <summary>
    /// Gives the badge's measures as a tuple, so two badges compare by value and a difference in
    /// width, font size or corner fails the test. Single also makes a missing or doubled badge an
    /// error.
    /// </summary>
    private static (float Width, float FontSize, float Corner) Badge(AdsHost ads)
    {
        var badge = ads.Host.Find("bannerView").GetComponentsInChildren<Engine.UI.Image>().Select(i => i.gameObject).Single(o => o.Name == "adBadge");
        return (badge.Rect.WorldRect.width, badge.GetComponentInChildren<Engine.UI.Text>()!.fontSize, badge.GetComponent<Engine.UI.Image>()!.cornerRadius);
    }

    [Fact]
    public void Hide_show_and_destroy()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        var view = new BannerView("banner", FullWidth, AdPosition.Bottom);
        var events = Record(view);
        // Hiding before the load does not cancel it. The ad still arrives and reports loaded, but
        // impression and payment wait until the banner is really seen.
        view.Hide();
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        Assert.False(ads.Shows("bannerView"));
        Assert.Equal(["loaded"], events);

        view.Show();
        ads.Settle();
        Assert.True(ads.Shows("bannerView"));
        Assert.Equal(["loaded", "impression", "paid 0 USD"], events);
        view.Hide();
        ads.Settle();
        Assert.False(view.IsShowing);

        // No Settle comes between Show and Destroy, so the banner is destroyed while work from
        // Show may still be pending. The count of 3 at the end means that this Show adds no second
        // impression.
        view.Show();
        view.Destroy();
        ads.Settle();
        Assert.False(ads.Shows("bannerView"));
        Assert.Null(ads.Host.World.Find("BannerAdCanvas"));
        // Loading on a destroyed view must be harmless: no exception, and no event after it.
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Only_the_newest_load_counts_and_a_failure_is_reported_with_its_error()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        // Answers are used up in the order of the requests. The first load gets a fill that takes
        // 200 ms and the second an immediate refusal, so the outdated fill is the last to arrive.
        ads.Network.Then(AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(AdFormat.Banner), TimeSpan.FromMilliseconds(200)))
            .Then(AdNetworkAnswer.NoFill());
        var view = new BannerView("banner", FullWidth, AdPosition.Bottom);
        var events = Record(view);
        // The second call replaces the first while that is still waiting. If the late fill were
        // accepted, a loaded event would follow the failure and the banner would appear.
        view.LoadAd(new AdRequest.Builder().Build());
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        Assert.Equal(["failed { Code: 3, Message: No fill., Domain: platform.ads }"], events);
        Assert.False(ads.Shows("bannerView"));
        Assert.Null(view.GetResponseInfo());
    }

    [Fact]
    public void A_click_opens_the_link_and_the_page_counts_as_open_until_the_window_has_the_focus_again()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        var view = new BannerView("banner", FullWidth, AdPosition.Bottom);
        var events = Record(view);
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        // Drops the events of the load, so the comparisons below hold just what the click causes.
        events.Clear();
        ads.Host.Click("bannerView");
        ads.Settle();
        Assert.Equal(["https://example.com/test-ad"], ads.Links.Opened);
        Assert.Equal(["clicked", "opened"], events);
        // Losing and regaining the focus stands for the user going to the page and coming back.
        // The closed event belongs to the return; the Settle before this point did not bring it.
        ads.Host.Focus(false);
        ads.Host.Focus(true);
        ads.Settle();
        Assert.Equal(["clicked", "opened", "closed"], events);
    }

    private sealed class KeyTaker : Component, Engine.UI.IKeyHandler
    {
        public List<Key> Keys { get; } = new();

        public bool OnKey(Key key)
        {
            Keys.Add(key);
            return true;
        }
    }

    [Fact]
    public void The_app_keeps_its_keys_while_a_banner_shows()
    {
        using var ads = new AdsHost();
        // The app's panel exists before the banner's canvas, so a banner that claimed keys for
        // itself on appearing would leave this list short. Back is included because a full-screen
        // ad does take that key.
        var panel = ads.Host.World.CreateObject("appPanel");
        panel.AddComponent<Engine.UI.Canvas>();
        var taker = panel.AddComponent<KeyTaker>();
        ads.Initialize();
        var view = new BannerView("banner", FullWidth, AdPosition.Bottom);
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        Assert.True(view.IsShowing);
        ads.Host.PressKey(Key.Up);
        ads.Host.PressKey(Key.Back);
        Assert.Equal([Key.Up, Key.Back], taker.Keys);
    }

    [Fact]
    public void A_banner_survives_a_screen_load()
    {
        using var ads = new AdsHost();
        // The other screen builds nothing, so a banner found after the switch can't have come from
        // it.
        ads.Host.World.Screens.Register("other", _ => { });
        ads.Initialize();
        var view = new BannerView("banner", FullWidth, AdPosition.Bottom);
        view.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();
        ads.Host.LoadScreen("other");
        ads.Host.Step();
        Assert.True(ads.Shows("bannerView"));
    }
}
