/*
 * Sends each hostile link through two routes, ad clicks and the analytics privacy page, on a
 * headless host. Host wires the real SystemLinkOpener to a launcher that just notes what it is
 * asked to run, so nothing would start even if a link got through. The ad test loads, clicks and
 * closes its ads one after another, with Settle between the steps to let the SDK's work reach the
 * frame loop. Both tests then compare the launches and the "Link refused" lines in the host's log.
 */
using Engine;
using Engine.Headless;
using Engine.Web;
using Platform.Ads;
using Platform.Services;

namespace SoundBoard.Tests.Reliability;

/// <summary>
/// The other places that open a link, each given every hostile link through the real link opener with a recording
/// launcher: a click on a banner and on each kind of full-screen ad whose creative carries the link, and the
/// analytics privacy page. Nothing starts, and each refusal is logged.
/// </summary>
public class HostileAdAndPrivacyLinkTests
{
    /// <summary>
    /// Appended to under a lock, so the launcher may be called from any thread.
    /// </summary>
    private readonly List<string> launches = new();

    private HeadlessHost Host() => new(configure: (log, s) => new WorldServices
    {
        Log = log,
        Prefs = s.Prefs,
        Links = new SystemLinkOpener(log, (program, args) =>
        {
            lock (launches) launches.Add(program + " " + string.Join(" ", args));
            return true;
        }),
    });

    [Theory]
    [MemberData(nameof(HostileLinkTests.HostileData), MemberType = typeof(HostileLinkTests))]
    public void A_click_on_an_ad_whose_creative_carries_a_hostile_link_starts_nothing(string link)
    {
        // The ads classes keep static state. It is reset before the test, for a known start, and
        // again in the finally block, so the scripted network does not reach later tests.
        AppHarness.ResetClassState();
        using var host = Host();
        try
        {
            // Answers every request with a fill that carries the link, so each kind of ad gets the
            // same creative.
            MobileAds.SetNetwork(new ScriptedAdNetwork { Default = _ => AdNetworkAnswer.Fill(new AdCreative("hostile", "Hostile", link)) });
            MobileAds.RaiseAdEventsOnMainThread = true;
            MobileAds.Initialize(null);
            Settle(host);

            var banner = new BannerView("banner", AdSize.Banner, AdPosition.Bottom);
            var clicks = 0;
            banner.OnAdClicked += () => clicks++;
            banner.LoadAd(new AdRequest.Builder().Build());
            Settle(host);
            host.Click("bannerView");
            Settle(host);
            // Gone, so that the full-screen ads' own creatives are the ones found and clicked.
            banner.Destroy();
            Settle(host);

            var request = new AdRequest.Builder().Build();
            InterstitialAd? interstitial = null;
            RewardedAd? rewarded = null;
            AppOpenAd? appOpen = null;
            InterstitialAd.Load("interstitial", request, (a, _) => interstitial = a);
            RewardedAd.Load("rewarded", request, (a, _) => rewarded = a);
            AppOpenAd.Load("appOpen", ScreenOrientation.Portrait, request, (a, _) => appOpen = a);
            // The load callbacks fill the three variables while this runs; the Show calls below
            // would fail on null without it.
            Settle(host);
            // Shown one at a time, each closed with Back before the next, so that "creative" can
            // mean only the ad now open.
            foreach (var show in new Action[] { () => interstitial!.Show(), () => rewarded!.Show(_ => { }), () => appOpen!.Show() })
            {
                show();
                Settle(host);
                host.Click("creative");
                Settle(host);
                host.PressKey(Key.Back);
                Settle(host);
            }

            // Shows that the banner click arrived; otherwise an empty launch list would prove
            // nothing.
            Assert.Equal(1, clicks);
            Assert.Empty(launches);
            // The banner and the three full-screen ads each asked once.
            Assert.Equal(4, host.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("Link refused", StringComparison.Ordinal)));
        }
        finally
        {
            AppHarness.ResetClassState();
        }
    }

    [Theory]
    [MemberData(nameof(HostileLinkTests.HostileData), MemberType = typeof(HostileLinkTests))]
    public void A_hostile_analytics_privacy_page_starts_nothing(string link)
    {
        var folder = Directory.CreateTempSubdirectory("sb-privacy-link-");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = Host();
            var services = new OnlineServices(new ServicesOptions { DataFolder = folder.FullName, Log = host.Log, PrivacyUrl = link });
            // The component gets its services as the screen is built, and a frame is stepped,
            // before the static call below relies on them.
            host.World.Screens.Register("analytics", w => w.CreateObject("Analytics").AddComponent<Analytics>().services = services);
            host.LoadScreen("analytics");
            host.Step();

            Analytics.ShowPrivacyPageURL();

            Assert.Empty(launches);
            Assert.Single(host.Log.Lines(LogLevel.Error), l => l.StartsWith("Link refused", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Alternates between waiting for the SDK and stepping a frame. One round is not enough, as a
    /// callback handled in a frame can start new SDK work. Each wait may take up to 10 seconds
    /// before the test fails.
    /// </summary>
    private static void Settle(HeadlessHost host)
    {
        for (var i = 0; i < 4; i++)
        {
            Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)), "the ads SDK did not go idle");
            host.Step();
        }
    }
}
