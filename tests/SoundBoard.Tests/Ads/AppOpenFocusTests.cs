/*
 * Checks what gaining and losing window focus does to the app open ad, using a headless host, a
 * scripted ad network and a clock moved by hand. Each test builds an AdsFixture with the other ad
 * kinds switched off, so the network's request list counts app open requests alone. Consent starts
 * the first load; Refocus then sends the focus change and lets the SDK answer. Results are read
 * from the log lines since a mark, the request count and whether the world holds an object named
 * appOpenAd.
 */
using Platform.Ads;

namespace SoundBoard.Tests.Ads;

public sealed class AppOpenFocusTests
{
    private static AdsFixture OpenAdsOnly(out ManualLocalClock clock)
    {
        var c = AdsFixture.AllKinds();
        c.bannerAdsEnabled = c.interstitialAdsEnabled = c.rewardAdsEnabled = false;
        var f = new AdsFixture(c);
        clock = new ManualLocalClock(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        // Has to be in place before Consent, because the expiry is worked out from this clock when
        // the ad loads.
        f.Manager.admobOpenAd.localClock = clock;
        return f;
    }

    /// <summary>
    /// The loss comes first so that the second call is a real gain of focus. Settle then delivers
    /// what the SDK posted, so callers can assert at once.
    /// </summary>
    private static void Refocus(AdsFixture f)
    {
        f.Host.Focus(false);
        f.Host.Focus(true);
        f.Settle();
    }

    /// <summary>
    /// The ad loads at 09:00 and expires at 13:00. After 239 minutes it is 12:59 and the ad is
    /// shown; after 240 it is exactly 13:00, which already counts as expired.
    /// </summary>
    [Theory]
    [InlineData(239, true)]
    [InlineData(240, false)]
    [InlineData(600, false)]
    public void A_focus_gain_shows_an_ad_loaded_less_than_four_hours_ago_and_replaces_an_older_one(int minutesLater, bool shown)
    {
        using var f = OpenAdsOnly(out var clock);
        f.Consent();
        Assert.Equal(clock.Now.DateTime + TimeSpan.FromHours(4), f.Manager.admobOpenAd.expireTime);
        clock.Advance(TimeSpan.FromMinutes(minutesLater));
        var from = f.Log.Entries.Count;
        Refocus(f);
        var lines = f.LinesFrom(from);
        Assert.Equal(shown, f.World.Find("appOpenAd") != null);
        if (shown) Assert.Equal(["Info: Attempting to show open ad", "Info: Showing app open ad."], lines.Take(2));
        else
        {
            Assert.Equal("Info: Loading the app open ad.", lines[0]);
            // One request came from Consent, the second from the focus gain that found the ad
            // expired.
            Assert.Equal(2, f.Network.Requests.Count);
        }
    }

    [Fact]
    public void The_expiry_follows_the_local_wall_clock()
    {
        // The clocks go forward an hour overnight: by the wall clock the ad goes stale an hour sooner.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.Zero, "test", "test", "test",
            [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 3, 2),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 2))]);
        // The fixture's own clock is discarded, since this test needs one in the zone built above.
        using var f = OpenAdsOnly(out _);
        var clock = new ManualLocalClock(new DateTimeOffset(2026, 3, 1, 23, 0, 0, TimeSpan.Zero), zone);
        f.Manager.admobOpenAd.localClock = clock;
        f.Consent();
        // Loaded at 23:00 on 1 March, the ad expires at 03:00 local time. Three and a half hours
        // later it is 02:30 UTC, but the zone moved forward at 01:00 on 2 March, so the wall clock
        // reads 03:30 and the ad is stale.
        clock.Advance(TimeSpan.FromHours(3.5));
        Refocus(f);
        Assert.Null(f.World.Find("appOpenAd"));
        Assert.Equal(2, f.Network.Requests.Count);
    }

    [Theory]
    [InlineData("before Init")]
    [InlineData("paused")]
    [InlineData("disabled")]
    [InlineData("disabled then resumed")]
    public void A_focus_gain_does_nothing_before_init_while_paused_or_once_disabled(string state)
    {
        using var f = OpenAdsOnly(out _);
        // Without consent no ad has been loaded. In the other states one is ready, so its absence
        // after the refocus is due to the pause or the disabling.
        if (state != "before Init") f.Consent();
        switch (state)
        {
            case "paused": AdManager.PauseOpenAds(); break;
            case "disabled": AdManager.DiableOpenAds(); break;
            case "disabled then resumed":
                AdManager.DiableOpenAds();
                // Resuming lifts a pause but does not undo disabling, so the outcome must equal
                // that of plain "disabled".
                AdManager.ResumeOpensAds();
                break;
        }
        // Both marks are taken after the state change, so whatever pausing or disabling logs or
        // requests is not counted.
        var from = f.Log.Entries.Count;
        var requests = f.Network.Requests.Count;
        Refocus(f);
        Assert.Empty(f.LinesFrom(from));
        Assert.Equal(requests, f.Network.Requests.Count);
        Assert.Null(f.World.Find("appOpenAd"));
    }

    [Fact]
    public void Losing_focus_does_nothing_and_resuming_lets_the_next_gain_show_the_ad()
    {
        using var f = OpenAdsOnly(out _);
        f.Consent();
        AdManager.PauseOpenAds();
        // A gain while paused must leave the loaded ad unused, as the last gain in this test still
        // has to show it.
        Refocus(f);
        var from = f.Log.Entries.Count;
        f.Host.Focus(false);
        f.Settle();
        Assert.Empty(f.LinesFrom(from));
        AdManager.ResumeOpensAds();
        f.Host.Focus(true);
        f.Settle();
        Assert.NotNull(f.World.Find("appOpenAd"));
    }

    [Fact]
    public void A_focus_gain_without_a_loaded_ad_asks_for_one_and_shows_nothing()
    {
        var c = AdsFixture.AllKinds();
        c.bannerAdsEnabled = c.interstitialAdsEnabled = c.rewardAdsEnabled = false;
        // The first app open request gets no fill, so Consent ends with no ad loaded and the focus
        // gain has to ask again.
        using var f = new AdsFixture(c, network: new ScriptedAdNetwork().Then(AdFormat.AppOpen, AdNetworkAnswer.NoFill()));
        f.Consent();
        var from = f.Log.Entries.Count;
        Refocus(f);
        Assert.Equal("Info: Loading the app open ad.", f.LinesFrom(from)[0]);
        Assert.Null(f.World.Find("appOpenAd"));
        // The second request did bring an ad, but it is kept for a later gain and not shown late
        // over whatever the user is doing.
        Assert.NotNull(f.Manager.admobOpenAd.appOpenAd);
        // Showing directly, as a caller that does not look at the expiry would.
        var show = f.Log.Entries.Count;
        f.Manager.admobOpenAd.appOpenAd!.Destroy();
        f.Manager.admobOpenAd.ShowAppOpenAd();
        Assert.Equal(["Error: App open ad is not ready yet."], f.LinesFrom(show));
    }
}
