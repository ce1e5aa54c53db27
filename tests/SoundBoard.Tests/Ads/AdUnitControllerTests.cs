/*
 * Checks the ad kinds one at a time through AdsFixture and a scripted network: their log lines,
 * the requests they make and the surface they put on screen. Only builds a fixture with one kind
 * switched on, Consent starts the ads, Show or Load triggers the kind under test, and Settle lets
 * the answers arrive. Response gives the text of the ad now held, which tells one ad from its
 * successor. Most log checks first note the number of entries and then compare the lines added
 * since, so the order of the steps matters.
 */
using Engine;
using Platform.Ads;

namespace SoundBoard.Tests.Ads;

public sealed class AdUnitControllerTests
{
    /// <summary>
    /// Put into every default answer by Only, and seen again in the expected lines as "paid 1500
    /// USD".
    /// </summary>
    private static readonly AdValue paid = new(1500, "USD");

    /// <summary>One full-screen kind: its log wording, its field, its surface and how the user is shown one.</summary>
    public sealed record Kind(string Name, AdFormat Format, string Prefix, string FailedPrefix, string Surface)
    {
        /// <summary>
        /// Shortens the name a theory case is reported under to the kind's own.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Prefix and FailedPrefix are separate because the log lines differ in capitals: "Interstitial
    /// ad loaded" but "interstitial ad failed to load". The rewarded kind uses one form for both.
    /// </summary>
    public static readonly TheoryData<Kind> FullScreenKinds = new()
    {
        new Kind("interstitial", AdFormat.Interstitial, "Interstitial ad", "interstitial ad", "interstitialAd"),
        new Kind("rewarded", AdFormat.Rewarded, "Rewarded ad", "Rewarded ad", "rewardedAd"),
        new Kind("app open", AdFormat.AppOpen, "App open ad", "app open ad", "appOpenAd"),
    };

    /// <summary>
    /// Switches on the one given kind, so that requests and log lines can be counted exactly. It
    /// replaces the network's Default even on a network passed in, so a test wanting another
    /// default must set it after this call. Answers queued with Then are kept and are used first.
    /// </summary>
    private static AdsFixture Only(AdFormat? format, ScriptedAdNetwork? network = null, BannerPos bannerPos = BannerPos.Bottom)
    {
        var c = AdsFixture.AllKinds(bannerPos: bannerPos);
        c.bannerAdsEnabled = format == AdFormat.Banner;
        c.interstitialAdsEnabled = format == AdFormat.Interstitial;
        c.rewardAdsEnabled = format == AdFormat.Rewarded;
        c.openAdsEnabled = format == AdFormat.AppOpen;
        network ??= new ScriptedAdNetwork();
        network.Default = r => AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(r.Format)) with { Paid = paid };
        return new AdsFixture(c, network: network);
    }

    /// <summary>
    /// Null means that the kind holds no ad, which the failure tests rely on. The last arm covers
    /// the banner, whose view can exist before it has a response.
    /// </summary>
    private static string? Response(AdsFixture f, AdFormat format) => format switch
    {
        AdFormat.Interstitial => f.Manager.admobInterstitial.interstitialAd?.GetResponseInfo().ToString(),
        AdFormat.Rewarded => f.Manager.admobAdRewarded.rewardedAd?.GetResponseInfo().ToString(),
        AdFormat.AppOpen => f.Manager.admobOpenAd.appOpenAd?.GetResponseInfo().ToString(),
        _ => f.Manager.admobBanner.bannerView?.GetResponseInfo()?.ToString(),
    };

    /// <summary>
    /// Shows an ad the way a user would meet it. The interstitial is asked for without a delay; an
    /// app-open ad has no show call here and appears when the app loses focus and regains it.
    /// </summary>
    private static void Show(AdsFixture f, AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Interstitial: AdManager.ShowInterstialAd(false, 0); break;
            case AdFormat.Rewarded: AdManager.ShowRewardAd(); break;
            default:
                f.Host.Focus(false);
                f.Host.Focus(true);
                break;
        }
        f.Settle();
    }

    [Theory]
    [MemberData(nameof(FullScreenKinds))]
    public void A_full_screen_kind_logs_its_load_show_click_and_close_and_loads_the_next_ad_by_itself(Kind kind)
    {
        using var f = Only(kind.Format);
        // Consent alone loads the first full-screen ad; no test of these kinds has to ask for it.
        f.Consent();
        var first = Response(f, kind.Format);
        Assert.NotNull(first);
        var lines = new List<string>();
        // The app-open kind is the one that also logs the start of a load, here and again after
        // the close.
        if (kind.Format == AdFormat.AppOpen) lines.Add("Info: Loading the app open ad.");
        lines.Add($"Info: {kind.Prefix} loaded with response : {first}");
        Assert.Equal(lines, f.LinesFrom(0));

        // Marks the end of the load lines, so the comparison below covers showing, clicking and
        // closing only.
        var from = f.Log.Entries.Count;
        Show(f, kind.Format);
        f.Click(f.Creative(kind.Surface));
        f.Host.PressKey(Key.Back);
        f.Settle();
        var second = Response(f, kind.Format);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        // Lines written before the surface opens differ by kind: one for the interstitial, two for
        // app open and none for rewarded.
        var expected = kind.Format switch
        {
            AdFormat.Interstitial => new List<string> { "Info: Showing interstitial ad." },
            AdFormat.AppOpen => ["Info: Attempting to show open ad", "Info: Showing app open ad."],
            _ => [],
        };
        expected.AddRange([
            $"Info: {kind.Prefix} full screen content opened.",
            $"Info: {kind.Prefix} recorded an impression.",
            $"Info: {kind.Prefix} paid 1500 USD.",
            $"Info: {kind.Prefix} was clicked.",
            $"Info: {kind.Prefix} full screen content closed.",
        ]);
        if (kind.Format == AdFormat.AppOpen) expected.Add("Info: Loading the app open ad.");
        expected.Add($"Info: {kind.Prefix} loaded with response : {second}");
        Assert.Equal(expected, f.LinesFrom(from));
        Assert.Equal(["https://example.com/test-ad"], f.Links.Opened);
        // One request at consent and one for the replacement after the close; a third would mean a
        // double reload.
        Assert.Equal(2, f.Network.Requests.Count);
        Assert.Null(f.World.Find(kind.Surface));
    }

    [Theory]
    [MemberData(nameof(FullScreenKinds))]
    public void A_failed_load_is_an_error_line_with_the_sdk_text_and_is_not_retried(Kind kind)
    {
        // Only the first answer is a no-fill. A retry would get the filled default, and so would
        // show up both as a second request and as a held ad.
        using var f = Only(kind.Format, new ScriptedAdNetwork().Then(kind.Format, AdNetworkAnswer.NoFill()));
        f.Consent();
        var error = new LoadAdError(AdErrorCode.NoFill, "No fill.").ToString();
        Assert.Equal($"Error: {kind.FailedPrefix} failed to load an ad with error : {error}", f.LinesFrom(0).Last());
        // A second of running time gives a delayed retry the chance to appear before the requests
        // are counted.
        f.Host.Run(1);
        f.Settle();
        Assert.Single(f.Network.Requests);
        Assert.Null(Response(f, kind.Format));
    }

    [Theory]
    [MemberData(nameof(FullScreenKinds))]
    public void An_ad_that_fails_to_open_is_an_error_line_and_a_new_ad_is_asked_for_at_once(Kind kind)
    {
        var showError = new AdError(AdErrorCode.AdNotReady, "Could not be put on screen.");
        // The load succeeds and the failure comes only on opening. This answer is used once, so
        // the replacement comes from the default and is good.
        var network = new ScriptedAdNetwork().Then(kind.Format, AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(kind.Format)) with { ShowError = showError });
        using var f = Only(kind.Format, network);
        f.Consent();
        var from = f.Log.Entries.Count;
        Show(f, kind.Format);
        var lines = f.LinesFrom(from);
        Assert.Contains($"Error: {kind.Prefix} failed to open full screen content with error : {showError}", lines);
        // The failed ad never closes, so the second request proves that the failure itself
        // triggers the next load.
        Assert.Equal(2, f.Network.Requests.Count);
        Assert.NotNull(Response(f, kind.Format));
        Assert.Null(f.World.Find(kind.Surface));
    }

    [Fact]
    public void The_banner_logs_its_load_impression_click_and_return_and_each_load_replaces_the_view()
    {
        using var f = Only(AdFormat.Banner);
        f.Consent();
        // Consent does not load a banner in this fixture, unlike the full-screen kinds, so it is
        // asked for here.
        AdManager.LoadBannerAd();
        f.Settle();
        var view = f.Manager.admobBanner.bannerView!;
        Assert.True(view.IsShowing);
        f.Click(f.Creative("bannerView"));
        // Losing and regaining focus stands for the user following the ad's link and coming back,
        // which yields the opened and closed lines.
        f.Host.Focus(false);
        f.Host.Focus(true);
        f.Settle();
        var lines = f.LinesFrom(0);
        // The SDK counts the impression as the banner appears, which may be reported before its loaded event.
        Assert.Equal(new[]
        {
            $"Info: Banner view loaded an ad with response : {view.GetResponseInfo()}",
            "Info: Banner view recorded an impression.",
            "Info: Banner view paid 1500 USD.",
        }.Order(), lines.Take(3).Order());
        // From the click onwards the order is fixed, so these lines are compared as they came.
        Assert.Equal([
            "Info: Banner view was clicked.",
            "Info: Banner view full screen content opened.",
            "Info: Banner view full screen content closed.",
        ], lines.Skip(3));

        var from = f.Log.Entries.Count;
        AdManager.LoadBannerAd();
        // Checked before Settle: the old view is destroyed and a new one put in its place within
        // the call, before any answer arrives.
        Assert.Equal(["Info: Destroying banner ad."], f.LinesFrom(from));
        Assert.NotSame(view, f.Manager.admobBanner.bannerView);
        f.Settle();
        Assert.False(view.IsShowing);
        Assert.True(f.Manager.admobBanner.bannerView!.IsShowing);
        // Exactly one root may hold a banner, so the replaced view has left nothing behind in the
        // world.
        Assert.Single(f.World.Roots, r => r.Find("bannerView") != null);
    }

    [Fact]
    public void A_failed_banner_is_an_error_line_and_showing_or_hiding_before_any_view_only_says_so()
    {
        using var f = Only(AdFormat.Banner, new ScriptedAdNetwork().Then(AdFormat.Banner, AdNetworkAnswer.NoFill()));
        f.Consent();
        // Both calls come before any load. They may write a line each but must not request an ad,
        // which the single request at the end confirms.
        AdManager.ShowBannerAd();
        AdManager.HideBannerAd();
        Assert.Equal([
            "Info: No banner view to show yet; load a banner first.",
            "Info: No banner view to hide yet; load a banner first.",
        ], f.LinesFrom(0));
        AdManager.LoadBannerAd();
        f.Settle();
        var error = new LoadAdError(AdErrorCode.NoFill, "No fill.").ToString();
        Assert.Equal($"Error: Banner view failed to load an ad with error : {error}", f.LinesFrom(0).Last());
        f.Host.Run(1);
        f.Settle();
        Assert.Single(f.Network.Requests);
    }

    [Theory]
    [InlineData(BannerPos.Top, AdPosition.Top)]
    [InlineData(BannerPos.Bottom, AdPosition.Bottom)]
    public void The_banner_sits_where_the_manager_says_across_the_whole_width(BannerPos pos, AdPosition expected)
    {
        using var f = Only(AdFormat.Banner, bannerPos: pos);
        f.Consent();
        AdManager.LoadBannerAd();
        f.Settle();
        var view = f.Manager.admobBanner.bannerView!;
        // The manager's own position setting has to arrive at the SDK as the matching AdPosition.
        Assert.Equal(expected, view.Position);
        Assert.Equal("banner-id", view.AdUnitId);
        var rect = f.World.Find("bannerView")!.Rect.WorldRect;
        Assert.Equal(0, rect.x);
        Assert.Equal(f.World.Screen.width, rect.width);
        // y is measured from the top, so a bottom banner starts at the screen height less its own.
        Assert.Equal(pos == BannerPos.Top ? 0 : f.World.Screen.height - rect.height, rect.y, 0.5);
        // Hiding and showing act on the same view object, so no new load is needed to bring the
        // banner back.
        AdManager.HideBannerAd();
        f.Settle();
        Assert.False(view.IsShowing);
        AdManager.ShowBannerAd();
        f.Settle();
        Assert.True(view.IsShowing);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "npa=1")]
    public void Every_request_of_every_kind_carries_the_npa_extra_exactly_when_targeted_ads_are_off(bool targeted, string extras)
    {
        using var f = new AdsFixture();
        // The choice is made before consent, because the full-screen requests go out as soon as
        // consent is given.
        if (targeted) AdManager.EnableTargetedAds();
        else AdManager.DisableTargetedAds();
        f.Consent();
        AdManager.LoadBannerAd();
        f.Settle();
        // The banner comes last because it is requested by the explicit call above, after the
        // others have loaded.
        Assert.Equal([AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen, AdFormat.Banner], f.RequestedFormats());
        // Joins all extras into one text, so an additional one fails the test just as a missing
        // npa does.
        Assert.All(f.Network.Requests, r => Assert.Equal(extras, string.Join(",", r.Extras.Select(e => $"{e.Key}={e.Value}"))));
        Assert.Equal(ScreenOrientation.LandscapeLeft, f.Network.Requests.Single(r => r.Format == AdFormat.AppOpen).Orientation);
    }

    [Fact]
    public void An_interstitial_shown_with_none_ready_is_one_error_line_and_no_request()
    {
        // The no-fill leaves nothing to show. The single request at the end proves that a failed
        // show does not start a load, whereas the rewarded kind does ask again.
        using var f = Only(AdFormat.Interstitial, new ScriptedAdNetwork().Then(AdFormat.Interstitial, AdNetworkAnswer.NoFill()));
        f.Consent();
        var from = f.Log.Entries.Count;
        AdManager.ShowInterstialAd(false, 0);
        f.Settle();
        Assert.Equal(["Error: Interstitial ad is not ready yet."], f.LinesFrom(from));
        Assert.Single(f.Network.Requests);
    }

    [Fact]
    public void A_rewarded_ad_asked_for_with_none_ready_says_so_once_then_asks_for_one()
    {
        using var f = Only(AdFormat.Rewarded, new ScriptedAdNetwork().Then(AdFormat.Rewarded, AdNetworkAnswer.NoFill()));
        f.Consent();
        var none = 0;
        // Starts at -1 so that an event that is never raised cannot pass for one raised with no
        // requests made.
        var requestsWhenRaised = -1;
        void NoAd()
        {
            none++;
            requestsWhenRaised = f.Network.Requests.Count;
        }
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assertion fails.
        AdManager.OnNoRewardedAdAvail += NoAd;
        try
        {
            var from = f.Log.Entries.Count;
            AdManager.ShowRewardAd();
            f.Settle();
            Assert.Equal(1, none);
            // Only the first, unfilled request had been made when the event came, so listeners
            // hear of the missing ad before the new one is asked for.
            Assert.Equal(1, requestsWhenRaised);
            Assert.Equal(2, f.Network.Requests.Count);
            Assert.Equal([$"Info: Rewarded ad loaded with response : {Response(f, AdFormat.Rewarded)}"], f.LinesFrom(from));
        }
        finally
        {
            AdManager.OnNoRewardedAdAvail -= NoAd;
        }
    }

    [Fact]
    public void Watching_a_rewarded_ad_to_the_end_raises_the_reward_with_its_amount_and_closing_early_earns_nothing()
    {
        var network = new ScriptedAdNetwork();
        using var f = Only(AdFormat.Rewarded, network);
        // Has to follow Only, which sets its own default, and precede Consent, which loads the
        // first ad.
        network.Default = r => AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(r.Format)) with { Reward = new Reward("coins", 10), RewardSeconds = 3 };
        f.Consent();
        var earned = new List<double>();
        void Earned(double amount) => earned.Add(amount);
        AdManager.OnRewardedAdEarned += Earned;
        try
        {
            AdManager.ShowRewardAd();
            f.Settle();
            // Closes the ad after one of its three seconds, so no reward may be raised.
            f.Host.Run(1);
            f.Host.PressKey(Key.Back);
            f.Settle();
            Assert.Empty(earned);
            // No load is needed in between, as closing the first ad has already brought in the
            // next.
            AdManager.ShowRewardAd();
            f.Settle();
            // The second ad counts from the full three seconds; the second spent on the first ad
            // is not carried over.
            Assert.Equal("Reward in 3 s", f.World.Find("rewardedAd")!.Find("countdown")!.GetComponent<Engine.UI.Text>()!.text);
            f.Host.Run(3.1);
            f.Settle();
            Assert.Equal([10.0], earned);
        }
        finally
        {
            AdManager.OnRewardedAdEarned -= Earned;
        }
    }

    /// <summary>
    /// Calls the controller's own LoadAd, past AdManager, so that a load can be started while
    /// another is still outstanding. The default arm is app open.
    /// </summary>
    private static void Load(AdsFixture f, AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Interstitial: f.Manager.admobInterstitial.LoadAd(); break;
            case AdFormat.Rewarded: f.Manager.admobAdRewarded.LoadAd(); break;
            default: f.Manager.admobOpenAd.LoadAd(); break;
        }
    }

    [Theory]
    [MemberData(nameof(FullScreenKinds))]
    public void A_second_load_while_one_is_outstanding_wins_and_the_older_answer_is_dropped(Kind kind)
    {
        // Answers are handed out in the order they are queued: the first request gets the one
        // delayed by 300 ms and the second gets the immediate one, so the newer ad arrives first.
        var network = new ScriptedAdNetwork()
            .Then(kind.Format, AdNetworkAnswer.Fill(new AdCreative("slow", "Slow", "https://example.com/slow"), TimeSpan.FromMilliseconds(300)))
            .Then(kind.Format, AdNetworkAnswer.Fill(new AdCreative("fast", "Fast", "https://example.com/fast")));
        using var f = Only(kind.Format, network);
        // Calls ConsentSet directly because the fixture's Consent returns with the first ad
        // loaded, and here that load must still be pending.
        AdManager.ConsentSet();
        Assert.True(SpinWait.SpinUntil(() => MobileAds.IsInitialized, TimeSpan.FromSeconds(10)));
        // A short pause and a single frame let the first request go out while staying well inside
        // its 300 ms. Settle would wait for the slow answer.
        Thread.Sleep(50);
        f.Host.Step();
        // Initialised: the first request is out and waits out its latency when the second is made.
        var (unitId, ready) = kind.Format switch
        {
            AdFormat.Interstitial => (f.Manager.admobInterstitial.adUnitId, (Func<bool>)(() => f.Manager.admobInterstitial.interstitialAd!.CanShowAd())),
            AdFormat.Rewarded => (f.Manager.admobAdRewarded.adUnitId, () => f.Manager.admobAdRewarded.rewardedAd!.CanShowAd()),
            _ => (f.Manager.admobOpenAd.adUnitId, () => f.Manager.admobOpenAd.appOpenAd!.CanShowAd()),
        };
        Assert.Equal(kind.Format switch { AdFormat.Interstitial => "interstitial-id", AdFormat.Rewarded => "rewarded-id", _ => "open-id" }, unitId);
        Load(f, kind.Format);
        // Waits for both answers, so the late one has had its chance to replace the newer ad.
        f.Settle();
        Assert.Equal(2, f.Network.Requests.Count);
        Assert.Contains("fast", Response(f, kind.Format));
        // One loaded line in all shows that the older answer was dropped without a trace, not
        // merely overwritten.
        Assert.Single(f.Log.Lines(LogLevel.Info), l => l.StartsWith(kind.Prefix + " loaded", StringComparison.Ordinal));
        // The check was stored as a delegate because the ad it reads did not exist when the tuple
        // was built.
        Assert.True(ready());
    }
}
