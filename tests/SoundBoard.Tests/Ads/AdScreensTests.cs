/*
 * Drives the ads through whole screens on a headless host, against a scripted ad network, and
 * checks what the user would see: which ads are requested, where the banner sits beside the board,
 * and what the ads screen reads out. The main-screen tests build a BoardFixture, the ads-screen
 * tests a bare host with that one screen registered. AdManager and MobileAds are static, so class
 * state is reset before and after each test. Ad work finishes outside the frame loop, so a test
 * acts, calls Settle, lays out if it needs rectangles, and then asserts.
 */
using Engine;
using Engine.Headless;
using Engine.Store;
using Engine.UI;
using Platform.Ads;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Ads;

public sealed class AdScreensTests : IDisposable
{
    /// <summary>
    /// MobileAds asks this object for its ads. Tests read Requests to see what was asked for and
    /// replace Default to change the answers.
    /// </summary>
    private readonly ScriptedAdNetwork network = new();

    /// <summary>
    /// The reset comes before SetNetwork, so nothing it clears can be this test's own network.
    /// </summary>
    public AdScreensTests()
    {
        AppHarness.ResetClassState();
        MobileAds.SetNetwork(network);
    }

    public void Dispose() => AppHarness.ResetClassState();

    /// <summary>
    /// Alternates waiting for the SDK with stepping a frame, because an event delivered in a frame
    /// may itself start more work: initialising leads to requests, and their answers to further
    /// events. One round could stop halfway along such a chain. If the SDK is not idle within ten
    /// seconds the test fails instead of hanging.
    /// </summary>
    private static void Settle(HeadlessHost host)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)));
            host.Step();
        }
    }

    /// <summary>
    /// Preferences as an earlier run would have left them. With both flags stored, the ads start
    /// without any call to ConsentSet.
    /// </summary>
    private static MemoryPreferenceStore Consented()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("privacyAccepted", 1);
        prefs.SetInt("ConsentSet", 1);
        return prefs;
    }

    [Fact]
    public void Without_consent_the_main_screen_makes_no_call_into_the_sdk()
    {
        // Every kind of ad is configured here, so the lack of requests below can come only from
        // the missing consent.
        using var f = new BoardFixture(ads: AdsFixture.AllKinds());
        Settle(f.Host);
        // Without this check the ones below would also pass if no manager had been created at all.
        Assert.NotNull(AdManager.Instance);
        Assert.False(MobileAds.IsInitialized);
        Assert.Empty(network.Requests);
        Assert.Null(f.World.Find("bannerView"));
    }

    [Theory]
    [InlineData(BannerPos.Bottom)]
    [InlineData(BannerPos.Top)]
    public void A_later_run_starts_the_ads_and_the_banner_covers_nothing_of_the_main_screen(BannerPos pos)
    {
        using var f = new BoardFixture(prefs: Consented(), ads: AdsFixture.AllKinds(bannerPos: pos));
        Settle(f.Host);
        // The comparison is ordered: the three full-screen kinds are requested first and the
        // banner last.
        Assert.Equal([AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen, AdFormat.Banner], network.Requests.Select(r => r.Format));
        // Rectangles are current only after a layout pass, so it runs before any of them is read.
        f.World.LayoutNow();
        var banner = f.World.Find("bannerView")!.Rect.WorldRect;
        Assert.Equal(f.World.Screen.width, banner.width);
        // y grows downwards: a top banner starts at 0, and a bottom one 100 high on a 1920 screen
        // would start at 1820. The half-unit tolerance absorbs rounding.
        Assert.Equal(pos == BannerPos.Top ? 0 : f.World.Screen.height - banner.height, banner.y, 0.5);
        var header = f.World.Find("header")!.Rect.WorldRect;
        var board = f.World.Find("MainUI")!.Rect.WorldRect;
        if (pos == BannerPos.Top) Assert.Equal(banner.yMax, header.y, 0.5);
        else Assert.Equal(0, header.y, 0.5);
        // Together with the checks on either side, this proves that header, board and banner stack
        // with neither a gap nor an overlap, whichever edge the banner takes.
        Assert.Equal(header.yMax, board.y, 0.5);
        Assert.Equal(pos == BannerPos.Bottom ? banner.y : f.World.Screen.height, board.yMax, 0.5);
        // The panels over the board keep clear of it too: the options panel's canvas ends where the banner begins.
        var options = f.World.Roots.First(r => r.Name == OptionsPanelBuilder.RootName).Rect.WorldRect;
        if (pos == BannerPos.Top) Assert.Equal(banner.yMax, options.y, 0.5);
        else Assert.Equal(banner.y, options.yMax, 0.5);
        foreach (var icon in f.Rows.Children.SelectMany(r => r.Children))
        {
            var r = icon.Rect.WorldRect;
            // An icon scrolled out of the board's view is clipped by it, so only the visible part counts.
            var top = Math.Max(r.y, board.y);
            var bottom = Math.Min(r.yMax, board.yMax);
            // Comparing heights is enough, as the banner spans the full width. An icon passes if
            // clipping leaves nothing of it, if it ends above the banner or if it starts below it.
            // With a banner from 1820 to 1920, a visible part from 1700 to 1820 just passes.
            Assert.True(bottom <= top || bottom <= banner.y || top >= banner.yMax, $"{icon.Name} at {r} meets the banner at {banner}");
        }
    }

    // Switching targeted ads off reloads the banner; until the new one answers, the app stays where it was.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_banner_being_replaced_keeps_its_strip_until_the_new_one_answers(bool fills)
    {
        using var f = new BoardFixture(prefs: Consented(), ads: AdsFixture.AllKinds(bannerPos: BannerPos.Bottom));
        Settle(f.Host);
        f.World.LayoutNow();
        var withBanner = f.World.Find("MainUI")!.Rect.WorldRect;
        // Proves that the banner really takes room at the start; otherwise an unchanged board
        // would say nothing about the strip being kept.
        Assert.True(withBanner.yMax < f.World.Screen.height);

        // The new banner's answer waits until the frames in between have been looked at.
        using var answer = new ManualResetEventSlim();
        // The old delegate is kept in a local because the new one calls it. Reading
        // network.Default inside the lambda would make it call itself without end.
        var fallback = network.Default;
        network.Default = r =>
        {
            if (r.Format != AdFormat.Banner) return fallback(r);
            // The time limit keeps a failed assertion further down, which skips answer.Set, from
            // leaving this wait blocked for good.
            answer.Wait(TimeSpan.FromSeconds(10));
            return fills ? fallback(r) : AdNetworkAnswer.NoFill();
        };
        AdManager.DisableTargetedAds();
        // Steps frames directly, since Settle waits for the SDK to be idle and the banner's answer
        // is still being held back.
        for (var i = 0; i < 5; i++)
        {
            f.Host.Step();
            f.World.LayoutNow();
            Assert.Equal(withBanner, f.World.Find("MainUI")!.Rect.WorldRect);
        }
        answer.Set();
        Settle(f.Host);
        f.World.LayoutNow();
        var after = f.World.Find("MainUI")!.Rect.WorldRect;
        // A filled banner takes over the same strip, so the board must not move at all. With no
        // fill the strip is given up and the board reaches the bottom of the screen.
        if (fills) Assert.Equal(withBanner, after);
        else Assert.Equal(f.World.Screen.height, after.yMax, 0.5);
    }

    [Fact]
    public void Consent_given_on_the_main_screen_brings_the_banner_and_hiding_it_gives_the_room_back()
    {
        using var f = new BoardFixture(ads: AdsFixture.AllKinds());
        // Measured before consent, while there is no banner, as the size the board must return to
        // once the banner is hidden.
        var full = f.World.Find("MainUI")!.Rect.WorldRect;
        AdManager.ConsentSet();
        Settle(f.Host);
        f.World.LayoutNow();
        var banner = f.World.Find("bannerView")!.Rect.WorldRect;
        Assert.Equal(banner.y, f.World.Find("MainUI")!.Rect.WorldRect.yMax, 0.5);
        AdManager.HideBannerAd();
        Settle(f.Host);
        f.World.LayoutNow();
        Assert.Equal(full, f.World.Find("MainUI")!.Rect.WorldRect);
    }

    /// <summary>
    /// Builds a portrait host holding just the ads screen. The screen has to be registered before
    /// LoadScreen can find it by name, and one frame is run so that callers meet it already
    /// started. The caller disposes the host.
    /// </summary>
    private static HeadlessHost AdsScreenHost(MemoryPreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(1080, 1920, 96, prefs: prefs);
        var config = new AppConfig { adManager = AdsFixture.AllKinds() };
        AdsScreen.Register(host.World, config);
        host.LoadScreen(ScreenNames.Ads);
        host.Step();
        return host;
    }

    [Fact]
    public void The_ad_manager_outlives_a_screen_load_and_stays_the_one_registered()
    {
        using var host = AdsScreenHost();
        var manager = AdManager.Instance!;
        // Loads the same screen a second time, which would replace or destroy the manager if it
        // belonged to the screen.
        host.LoadScreen(ScreenNames.Ads);
        host.Step();
        Assert.Same(manager, AdManager.Instance);
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void The_ads_screen_has_a_control_for_every_operation_of_the_manager()
    {
        using var host = AdsScreenHost();
        // Controls are looked up by exactly these names, so the spelling must match the screen's
        // own, odd as some of it is.
        string[] controls = ["ConsentSet", "InitialiseAds", "LoadBannerAd", "ShowBannerAd", "HideBannerAd", "ShowInterstialAd", "_ShowInterstialAd",
            "ShowRewardAd", "EnableTargetedAds", "DisableTargetedAds", "PauseOpenAds", "ResumeOpensAds", "DiableOpenAds"];
        foreach (var name in controls) Assert.NotNull(host.Find(name).GetComponent<Button>());
        Assert.Equal("none yet", host.TextOf("rewardAmount"));

        // Consent comes first because the banner and interstitial clicks further down need ads
        // that have been started.
        host.Click("ConsentSet");
        Settle(host);
        Assert.True(AdManager.wasConsentSet());
        var m = AdManager.Instance!;
        host.Click("DisableTargetedAds");
        // Read straight after the click, with no Settle: the switch changes within the click
        // itself, and so do the open-ad flags below.
        Assert.False(AdManager.isTargetedAds());
        host.Click("EnableTargetedAds");
        Assert.True(AdManager.isTargetedAds());
        host.Click("PauseOpenAds");
        Assert.True(m.admobOpenAd.adsPaused);
        host.Click("ResumeOpensAds");
        Assert.False(m.admobOpenAd.adsPaused);
        host.Click("DiableOpenAds");
        Assert.True(m.admobOpenAd.adsDisabled);

        host.Click("LoadBannerAd");
        Settle(host);
        Assert.True(m.admobBanner.bannerView!.IsShowing);
        host.Click("HideBannerAd");
        Settle(host);
        Assert.False(m.admobBanner.bannerView.IsShowing);
        host.Click("ShowBannerAd");
        Settle(host);
        Assert.True(m.admobBanner.bannerView.IsShowing);

        host.Click("ShowInterstialAd");
        Settle(host);
        Assert.NotNull(host.World.Find("interstitialAd"));
        // Back closes the first interstitial and Settle lets the next one load, so the delayed
        // button has an ad to show and the old surface cannot be mistaken for it.
        host.PressKey(Key.Back);
        Settle(host);
        host.Click("_ShowInterstialAd");
        Assert.True(m.canvasAdLoading!.ActiveSelf);
        // Brackets the delay: nothing may show after 1.9 s, and the ad must be up after 2.1 s. The
        // loading canvas covers the wait and is gone by the end.
        host.Run(1.9);
        Assert.Null(host.World.Find("interstitialAd"));
        host.Run(0.2);
        Settle(host);
        Assert.False(m.canvasAdLoading.ActiveSelf);
        Assert.NotNull(host.World.Find("interstitialAd"));
    }

    [Fact]
    public void The_ads_screen_reads_out_the_state_each_of_its_controls_leaves_the_manager_in()
    {
        // The rows run in order on one host, each starting from the state the row before it left,
        // so reordering them changes the expected texts. The null row reads the screen before any
        // click.
        using var host = AdsScreenHost();
        (string? Click, string Consent, string Targeted, string OpenAds)[] steps =
        [
            (null, "Consent: not set, no ads are requested", "Targeted ads: on", "App-open ads: not started"),
            ("ConsentSet", "Consent: set, ads started", "Targeted ads: on", "App-open ads: on focus gain"),
            ("DisableTargetedAds", "Consent: set, ads started", "Targeted ads: off (requests carry npa = 1)", "App-open ads: on focus gain"),
            ("EnableTargetedAds", "Consent: set, ads started", "Targeted ads: on", "App-open ads: on focus gain"),
            ("PauseOpenAds", "Consent: set, ads started", "Targeted ads: on", "App-open ads: paused"),
            ("ResumeOpensAds", "Consent: set, ads started", "Targeted ads: on", "App-open ads: on focus gain"),
            ("DiableOpenAds", "Consent: set, ads started", "Targeted ads: on", "App-open ads: disabled for this run"),
        ];
        foreach (var (click, consent, targeted, openAds) in steps)
        {
            if (click != null) host.Click(click);
            Settle(host);
            // The click is part of both tuples, so a failure names the row it came from.
            Assert.Equal((click, consent, targeted, openAds), (click, host.TextOf("consentStatus"), host.TextOf("targetedStatus"), host.TextOf("openAdsStatus")));
        }
    }

    [Fact]
    public void The_ads_screen_puts_its_cards_in_two_columns_on_a_landscape_window_and_one_on_a_portrait_one()
    {
        // Builds its own host because the shared helper is portrait, and this test has to begin in
        // landscape.
        using var host = new HeadlessHost(1920, 1080, 96);
        AdsScreen.Register(host.World, new AppConfig());
        host.LoadScreen(ScreenNames.Ads);
        host.Step();
        Rect Of(string name) => host.Find(name).Rect.WorldRect;
        // Equal tops with one card ending before the other begins mean two columns; after the
        // resize, equal left edges mean one.
        Assert.Equal(Of("statusCard").y, Of("rewardedCard").y, 0.5);
        Assert.True(Of("statusCard").xMax < Of("rewardedCard").x);
        host.SetScreen(1080, 1920, 96);
        // Gives the screen a few frames to notice its new size and arrange the cards again.
        host.Run(0.1);
        Assert.Equal(Of("statusCard").x, Of("rewardedCard").x, 0.5);
        Assert.True(Of("interstitialCard").yMax < Of("rewardedCard").y);
    }

    [Fact]
    public void Show_rewarded_on_the_ads_screen_counts_down_then_shows_the_amount_earned()
    {
        // Set before the host is built, because stored consent makes the rewarded ad load during
        // start-up.
        network.Default = r => AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(r.Format)) with { Reward = new Reward("coins", 25), RewardSeconds = 2 };
        using var host = AdsScreenHost(Consented());
        Settle(host);
        host.Click("ShowRewardAd");
        Settle(host);
        Assert.Equal("Reward in 2 s", host.World.Find("rewardedAd")!.Find("countdown")!.GetComponent<Text>()!.text);
        // Runs just past the two-second countdown, so the reward is due.
        host.Run(2.1);
        Settle(host);
        Assert.Equal("25", host.TextOf("rewardAmount"));
    }

    [Fact]
    public void Show_rewarded_with_none_ready_says_so_on_the_ads_screen()
    {
        // No consent is stored, so no rewarded ad can be ready when the button is clicked.
        using var host = AdsScreenHost();
        host.Click("ShowRewardAd");
        Assert.Equal("No rewarded ad was ready; one is being loaded.", host.TextOf("rewardStatus"));
    }

    [Fact]
    public void The_none_ready_line_takes_no_room_until_needed_and_goes_once_a_reward_is_earned()
    {
        network.Default = r => AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(r.Format)) with { Reward = new Reward("coins", 25), RewardSeconds = 2 };
        using var host = AdsScreenHost();
        Assert.Null(host.World.Find("rewardStatus"));
        host.Click("ShowRewardAd");
        Assert.Equal("No rewarded ad was ready; one is being loaded.", host.TextOf("rewardStatus"));

        // Consent now starts the ads, so the second click finds a rewarded ad and can earn the
        // reward that removes the line.
        host.Click("ConsentSet");
        Settle(host);
        host.Click("ShowRewardAd");
        Settle(host);
        host.Run(2.1);
        Settle(host);
        Assert.Equal("25", host.TextOf("rewardAmount"));
        Assert.Null(host.World.Find("rewardStatus"));
    }
}
