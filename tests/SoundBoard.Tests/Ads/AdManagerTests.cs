/*
 * Drives AdManager through its static operations and checks the four ad controllers, the loading
 * overlay, the stored choices and the requests that reach a recorded ad network. A fixture creates
 * the manager in a headless world. Consent then starts the SDK and initialises the enabled kinds,
 * and Settle lets pending work finish before results are read. Consent and the targeted-ads choice
 * live in the preference store and are read when a manager is created, so tests that need an
 * earlier run fill the store first. Run advances the simulated frames for delays and animation.
 */
using Engine;
using Engine.Headless;
using Engine.Store;
using Platform.Ads;

namespace SoundBoard.Tests.Ads;

/// <summary>
/// The manager's instance, flags and event are static and so shared between tests; a handler added
/// to the event has to be removed again.
/// </summary>
public sealed class AdManagerTests
{
    [Fact]
    public void Class_wide_operations_before_any_manager_change_only_the_flags_and_keys()
    {
        using var app = new AppHarness();
        var host = app.Host;
        Assert.Null(AdManager.Instance);
        AdManager.ConsentSet();
        AdManager.InitialiseAds();
        AdManager.LoadBannerAd();
        AdManager.ShowBannerAd();
        AdManager.HideBannerAd();
        AdManager.ShowInterstialAd(true, 1);
        AdManager.ShowRewardAd();
        AdManager.PauseOpenAds();
        AdManager.ResumeOpensAds();
        AdManager.DiableOpenAds();
        Assert.False(AdManager.IsKidsDirected());
        AdManager.DisableTargetedAds();
        Assert.False(AdManager.isTargetedAds());
        // The fallback of 7 is a value the switch never stores, so reading 0 or 1 proves that the
        // key was really written.
        Assert.Equal(0, host.Prefs.GetInt("TargetedAdsOn", 7));
        AdManager.EnableTargetedAds();
        Assert.True(AdManager.isTargetedAds());
        Assert.Equal(1, host.Prefs.GetInt("TargetedAdsOn", 7));
        // Consent given while there is no manager is not stored and does not start the SDK, unlike
        // the targeted-ads choice, which is kept.
        Assert.False(host.Prefs.HasKey("ConsentSet"));
        Assert.False(MobileAds.IsInitialized);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Unhandled);
    }

    [Fact]
    public void Creation_makes_the_four_controllers_hides_the_overlay_and_calls_nothing_of_the_sdk()
    {
        using var f = new AdsFixture();
        // The order is part of the check: the overlay comes first, then the controllers for
        // banner, interstitial, rewarded and open ads.
        var names = f.Manager.gameObject.Children.Select(c => c.Name).ToArray();
        Assert.Equal(["CanvasAdLoading", "AdmobBanner", "AdmobInterstitial", "AdmobRewarded", "AdmobOpenAd"], names);
        Assert.Same(f.Manager.admobBanner, f.Manager.gameObject.Find("AdmobBanner")!.GetComponent<AdmobBanner>());
        Assert.Same(f.Manager.admobInterstitial, f.Manager.gameObject.Find("AdmobInterstitial")!.GetComponent<AdmobInterstital>());
        Assert.Same(f.Manager.admobAdRewarded, f.Manager.gameObject.Find("AdmobRewarded")!.GetComponent<AdmobAdRewarded>());
        Assert.Same(f.Manager.admobOpenAd, f.Manager.gameObject.Find("AdmobOpenAd")!.GetComponent<AdmobOpenAds>());
        Assert.False(f.Manager.canvasAdLoading!.ActiveSelf);
        Assert.Same(f.Manager, AdManager.Instance);
        // Pending work gets its chance to run first, so a start of the SDK that was merely delayed
        // would be caught too.
        f.Settle();
        Assert.False(MobileAds.IsInitialized);
        Assert.Empty(f.Network.Requests);
    }

    /// <summary>
    /// Only a stored 1 counts as yes; 0 and 2 both read as no. With nothing stored the two differ:
    /// consent is taken as not given, targeted ads as on.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 0, false, false)]
    [InlineData(2, 2, false, false)]
    public void Creation_reads_the_stored_consent_and_targeted_ads_choice(int? consentSet, int? targetedAdsOn, bool consent, bool targeted)
    {
        var prefs = new MemoryPreferenceStore();
        if (consentSet is { } c) prefs.SetInt("ConsentSet", c);
        if (targetedAdsOn is { } t) prefs.SetInt("TargetedAdsOn", t);
        using var f = new AdsFixture(prefs: prefs);
        Assert.Equal(consent, AdManager.wasConsentSet());
        Assert.Equal(targeted, AdManager.isTargetedAds());
    }

    [Fact]
    public void A_later_manager_leaves_the_first_registered()
    {
        using var f = new AdsFixture();
        AdManager second = null!;
        f.World.Batch(() => second = f.World.CreateObject("AdManager2").AddComponent<AdManager>());
        Assert.NotSame(second, AdManager.Instance);
        Assert.Same(f.Manager, AdManager.Instance);
        // The static call goes to the registered manager alone: the first one's interstitial gets
        // its unit id, while the second one's stays empty because it was never initialised.
        AdManager.ConsentSet();
        f.Settle();
        Assert.Equal("interstitial-id", f.Manager.admobInterstitial.adUnitId);
        Assert.Equal("", second.admobInterstitial.adUnitId);
    }

    /// <summary>
    /// An enabled banner adds no request to the expected list: consent gives it its id, but it is
    /// loaded only when asked for. The other kinds are requested right away, in the order
    /// interstitial, rewarded, app open.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen })]
    [InlineData(true, false, false, false, new AdFormat[0])]
    [InlineData(false, true, false, true, new[] { AdFormat.Interstitial, AdFormat.AppOpen })]
    [InlineData(false, false, true, false, new[] { AdFormat.Rewarded })]
    public void Consent_starts_the_sdk_and_initialises_exactly_the_enabled_kinds_in_order(bool banner, bool interstitial, bool rewarded, bool open, AdFormat[] requests)
    {
        var config = AdsFixture.AllKinds();
        config.bannerAdsEnabled = banner;
        config.interstitialAdsEnabled = interstitial;
        config.rewardAdsEnabled = rewarded;
        config.openAdsEnabled = open;
        using var f = new AdsFixture(config);
        var raised = 0;
        // The ids are copied while the event is being raised; read afterwards, they could not show
        // that the controllers were ready before the listeners heard of it.
        var initialisedBefore = new List<string>();
        void Initialised()
        {
            raised++;
            var m = AdManager.Instance!;
            initialisedBefore.AddRange(new[] { m.admobBanner.adUnitId, m.admobInterstitial.adUnitId, m.admobAdRewarded.adUnitId, m.admobOpenAd.adUnitId });
        }
        AdManager.OnAdsInitialised += Initialised;
        try
        {
            f.Consent();
        }
        finally
        {
            // The event is static, so a handler left behind would run in later tests as well.
            AdManager.OnAdsInitialised -= Initialised;
        }
        Assert.Equal(1, raised);
        // Each enabled kind took its id before the event; a kind not used has none.
        Assert.Equal([banner ? "banner-id" : "", interstitial ? "interstitial-id" : "", rewarded ? "rewarded-id" : "", open ? "open-id" : ""], initialisedBefore);
        // The comparison covers order and number, so a kind requested twice or out of turn fails.
        Assert.Equal(requests, f.RequestedFormats());
        Assert.Equal(open, f.Manager.admobOpenAd.inited);
        Assert.Null(f.Manager.admobBanner.bannerView);
    }

    /// <summary>
    /// An app not directed at children leaves the tag Unspecified; it does not state False.
    /// </summary>
    [Theory]
    [InlineData(true, TagForChildDirectedTreatment.True)]
    [InlineData(false, TagForChildDirectedTreatment.Unspecified)]
    public void Consent_tags_every_request_for_children_when_directed_at_them_and_stores_the_consent(bool kids, TagForChildDirectedTreatment tag)
    {
        using var f = new AdsFixture(AdsFixture.AllKinds(kidsDirected: kids));
        // Taken before consent, so the later comparison shows whether ConsentSet itself forced a
        // save.
        var saves = f.Host.Prefs.SaveCount;
        AdManager.ConsentSet();
        // Stored at once, without waiting for the SDK; the disk write is left to the store's background flush.
        Assert.Equal(1, f.Host.Prefs.GetInt("ConsentSet"));
        Assert.Equal(saves, f.Host.Prefs.SaveCount);
        Assert.True(AdManager.wasConsentSet());
        f.Settle();
        // Consent does not load the banner, so it is asked for here to have its request checked as
        // well: three kinds plus the banner make the four requests expected below.
        AdManager.LoadBannerAd();
        f.Settle();
        Assert.Equal(4, f.Network.Requests.Count);
        Assert.All(f.Network.Requests, r => Assert.Equal(tag, r.ChildDirected));
        Assert.Equal(kids, AdManager.IsKidsDirected());
    }

    [Fact]
    public void InitialiseAds_starts_the_sdk_only_after_consent_from_an_earlier_run_keeping_the_child_tag()
    {
        // A first run with an empty store: InitialiseAds on its own must not start the SDK or send
        // a request.
        using (var f = new AdsFixture(AdsFixture.AllKinds(kidsDirected: true)))
        {
            AdManager.InitialiseAds();
            f.Settle();
            Assert.False(MobileAds.IsInitialized);
            Assert.Empty(f.Network.Requests);
        }
        var prefs = new MemoryPreferenceStore();
        // Set before the fixture is made, because the manager reads the stored consent on
        // creation.
        prefs.SetInt("ConsentSet", 1);
        using (var f = new AdsFixture(AdsFixture.AllKinds(kidsDirected: true), prefs))
        {
            AdManager.InitialiseAds();
            f.Settle();
            Assert.True(MobileAds.IsInitialized);
            Assert.Equal([AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen], f.RequestedFormats());
            // A children's app keeps tagging its requests in the runs after consent.
            Assert.All(f.Network.Requests, r => Assert.Equal(TagForChildDirectedTreatment.True, r.ChildDirected));
        }
    }

    [Fact]
    public void The_sdk_calls_back_on_its_own_thread_unless_the_manager_asks_for_the_main_thread()
    {
        using var f = new AdsFixture();
        var main = Environment.CurrentManagedThreadId;
        // Cleared and started directly, without the manager, to show the SDK's own threading
        // first; otherwise the main-thread result below would prove nothing about the manager.
        MobileAds.RaiseAdEventsOnMainThread = false;
        MobileAds.Initialize(null);
        f.Settle();
        // Zero stands for a callback that has not run, so the first check below tells a missing
        // callback from one on the wrong thread.
        var loadThread = 0;
        InterstitialAd.Load("interstitial-id", new AdRequest.Builder().Build(), (ad, _) =>
        {
            loadThread = Environment.CurrentManagedThreadId;
            ad?.Destroy();
        });
        f.Settle();
        Assert.NotEqual(0, loadThread);
        Assert.NotEqual(main, loadThread);

        var initThread = 0;
        void Initialised() => initThread = Environment.CurrentManagedThreadId;
        AdManager.OnAdsInitialised += Initialised;
        try
        {
            // The SDK is already running here, yet the manager must still switch its events to the
            // main thread and raise its own event there.
            f.Consent();
        }
        finally
        {
            AdManager.OnAdsInitialised -= Initialised;
        }
        Assert.True(MobileAds.RaiseAdEventsOnMainThread);
        Assert.Equal(main, initThread);
        Assert.NotNull(f.Manager.admobInterstitial.interstitialAd);
    }

    /// <summary>
    /// Each case lacks one of the two conditions: the first has banners enabled but no consent, the
    /// second has consent but banners disabled.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_targeted_ads_switch_reloads_the_banner_only_after_consent_with_the_banner_kind_used(bool consented, bool banner)
    {
        var config = AdsFixture.AllKinds();
        config.bannerAdsEnabled = banner;
        // With the other kinds off, consent sends no requests of its own, so the empty list below
        // speaks for the banner alone.
        config.interstitialAdsEnabled = config.rewardAdsEnabled = config.openAdsEnabled = false;
        using var f = new AdsFixture(config);
        if (consented) f.Consent();
        AdManager.DisableTargetedAds();
        f.Settle();
        Assert.False(AdManager.isTargetedAds());
        Assert.Equal(0, f.Host.Prefs.GetInt("TargetedAdsOn", 1));
        Assert.Empty(f.Network.Requests);
        // No banner was made to be loaded later either: before consent, or with banners off, there is none.
        Assert.Null(f.Manager.admobBanner.bannerView);
    }

    [Fact]
    public void The_targeted_ads_switch_after_consent_replaces_the_banner_with_one_asked_for_with_the_new_choice()
    {
        using var f = new AdsFixture();
        f.Consent();
        AdManager.LoadBannerAd();
        f.Settle();
        var first = f.Manager.admobBanner.bannerView;
        // Marks the end of the log so far; LinesFrom then returns just what the switch has caused.
        var from = f.Log.Entries.Count;
        AdManager.DisableTargetedAds();
        f.Settle();
        Assert.NotSame(first, f.Manager.admobBanner.bannerView);
        // The old banner's removal has to be the first thing logged after the switch, ahead of
        // anything about its replacement.
        Assert.Equal("Info: Destroying banner ad.", f.LinesFrom(from)[0]);
        AdManager.EnableTargetedAds();
        f.Settle();
        var banners = f.Network.Requests.Where(r => r.Format == AdFormat.Banner).Select(r => string.Join(",", r.Extras)).ToArray();
        // Three banner requests: the first with targeted ads on and no extras, the second with
        // them off and npa set to 1, the third with them on again. The empty last entry shows that
        // the extra does not linger.
        Assert.Equal(["", "[npa, 1]", ""], banners);
        Assert.Equal(1, f.Host.Prefs.GetInt("TargetedAdsOn", 0));
    }

    [Fact]
    public void An_interstitial_asked_for_now_shows_at_once_without_the_overlay()
    {
        using var f = new AdsFixture();
        f.Consent();
        var from = f.Log.Entries.Count;
        // With the first argument false the delay of 5 is ignored: the line is logged before any
        // frame has run.
        AdManager.ShowInterstialAd(false, 5);
        Assert.False(f.Manager.canvasAdLoading!.ActiveSelf);
        Assert.Equal(["Info: Showing interstitial ad."], f.LinesFrom(from));
        f.Settle();
        // A delay of 0 counts as no delay even when one is asked for, so the overlay stays hidden
        // here as well.
        AdManager.ShowInterstialAd(true, 0);
        Assert.False(f.Manager.canvasAdLoading!.ActiveSelf);
        // The first is still on the screen: nothing is ready to show.
        Assert.Equal("Error: Interstitial ad is not ready yet.", f.LinesFrom(from).Last());
    }

    [Fact]
    public void A_delayed_interstitial_waits_under_the_overlay_for_its_game_time_then_the_overlay_goes()
    {
        using var f = new AdsFixture();
        f.Consent();
        var from = f.Log.Entries.Count;
        // At half speed one second of game time takes two seconds of frames: after 1.9 only 0.95
        // has passed and the overlay is still up, and after 2.1 it is 1.05 and the ad shows.
        f.World.Time.timeScale = 0.5f;
        AdManager.ShowInterstialAd(true, 1);
        Assert.True(f.Manager.canvasAdLoading!.ActiveInHierarchy);
        f.Host.Run(1.9);
        Assert.True(f.Manager.canvasAdLoading.ActiveInHierarchy);
        Assert.Empty(f.LinesFrom(from));
        f.Host.Run(0.2);
        Assert.False(f.Manager.canvasAdLoading.ActiveSelf);
        Assert.Equal("Info: Showing interstitial ad.", f.LinesFrom(from)[0]);
        // The ad has put its own object into the world, so it is really on display and not just
        // logged.
        Assert.NotNull(f.World.Find("interstitialAd"));
    }

    [Fact]
    public void A_delayed_interstitial_with_none_ready_still_takes_the_overlay_away()
    {
        using var f = new AdsFixture();
        var from = f.Log.Entries.Count;
        // There was no consent, so no interstitial has been loaded. The overlay must go even so,
        // or it would stay over the game for good.
        f.Manager._ShowInterstialAd(0.5f);
        f.Host.Run(0.6);
        Assert.False(f.Manager.canvasAdLoading!.ActiveSelf);
        Assert.Equal(["Error: Interstitial ad is not ready yet."], f.LinesFrom(from));
    }

    /// <summary>
    /// A full turn a second is 360 degrees, so 0.25 seconds gives 90: 15 frames of 6 degrees at 60
    /// a second, or 5 frames of 18 at 20 a second.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void The_spinner_turns_clockwise_once_a_second_whatever_the_frame_rate(double frame)
    {
        using var f = new AdsFixture();
        f.Host.FrameSeconds = frame;
        var spinner = f.Manager.canvasAdLoading!.GetComponent<AdLoadingPanel>()!.imageSpinner!;
        f.Manager.canvasAdLoading.SetActive(true);
        f.Host.Run(0.25);
        // A quarter turn clockwise: -90 degrees about the axis out of the screen.
        Assert.Equal(-90, spinner.Rect.LocalRotation.ZDegrees, 1);
        f.Manager.canvasAdLoading.SetActive(false);
        // While the overlay is hidden the spinner stands still; had it gone on turning, half a
        // second would have added another 180 degrees.
        f.Host.Run(0.5);
        Assert.Equal(-90, spinner.Rect.LocalRotation.ZDegrees, 1);
    }
}
