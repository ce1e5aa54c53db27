using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The ads in the real window, served by the shipped house-ads network: after Accept on a fresh start, and in a run
/// after the one in which the user consented (the data folder holds "privacyAccepted" and "ConsentSet").
/// </summary>
public class AdsEndToEndTests
{
    /// <summary>
    /// AppSession seeds only "privacyAccepted", and only where no prefs.json exists, so writing the
    /// file beforehand is what gets "ConsentSet" in as well. The folder lies outside the session's
    /// own root, which is all that Dispose deletes, so the caller must remove it.
    /// </summary>
    private static string ConsentedDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sb-e2e-ads-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{\n  \"version\": 1,\n  \"values\": {\n    \"ConsentSet\": { \"int\": 1 },\n    \"privacyAccepted\": { \"int\": 1 }\n  }\n}\n");
        return dir;
    }

    /// <summary>
    /// Gives the first ordinal match and fails the test when there is none. A plain -1 would sort
    /// before every real position and could let an order check pass on a missing line.
    /// </summary>
    private static int IndexOf(string output, string text)
    {
        var i = output.IndexOf(text, StringComparison.Ordinal);
        Assert.True(i >= 0, $"The log holds no \"{text}\".\n{output}");
        return i;
    }

    private static readonly string[] LoadedLines =
    [
        "Interstitial ad loaded with response : ",
        "Rewarded ad loaded with response : ",
        "App open ad loaded with response : ",
    ];

    /// <summary>The SDK started, then the interstitial, rewarded and app-open loads went out in that order, and all three loaded.</summary>
    private static void AssertAdsStartedInOrder(AppSession app)
    {
        // The three answers come back in any order; the app-open one being in says nothing of the other two.
        app.WaitForDump(_ => LoadedLines.All(line => app.Output.Contains(line, StringComparison.Ordinal)), "all three ads to load");
        var output = app.Output;
        var started = IndexOf(output, "Ads SDK: initialised");
        var interstitial = IndexOf(output, "request 1: interstitial for ad unit \"house-interstitial-android\"");
        var rewarded = IndexOf(output, "request 2: rewarded for ad unit \"house-rewarded-android\"");
        var open = IndexOf(output, "request 3: app open for ad unit \"house-appopen-android\"");
        Assert.True(started < interstitial && interstitial < rewarded && rewarded < open, $"The loads went out in another order.\n{output}");
    }

    /// <summary>Waits for the banner and the board to make room for it, then checks that no visible icon reaches into it.</summary>
    private static void AssertBannerAtTheBottomCoveringNoIcon(AppSession app)
    {
        var banner = app.WaitFor("bannerView");
        // Positions may be fractional, so edges that should meet are allowed half a unit of
        // difference.
        var dump = app.WaitForDump(d => d.Find("MainUI") is { } m && m.Y + m.Height <= banner.Y + 0.5, "the board to make room for the banner");
        Assert.Equal(dump.Height, banner.Y + banner.Height, 0.5);
        Assert.Equal(0, banner.X);
        Assert.Equal(dump.Width, banner.Width, 0.5);
        var board = dump.Find("MainUI")!;
        // Exactly five slashes picks objects of a single depth below the panel; an icon's own
        // children lie deeper and are left out. NotEmpty then keeps the loop from passing because
        // nothing matched.
        var icons = dump.Objects.Where(o => o.Path.Contains("/panelIcons/", StringComparison.Ordinal) && o.Path.Count(c => c == '/') == 5).ToList();
        Assert.NotEmpty(icons);
        foreach (var icon in icons)
        {
            // What the board's view clips away is not seen, so only the visible part of an icon counts.
            var top = Math.Max(icon.Y, board.Y);
            var bottom = Math.Min(icon.Y + icon.Height, board.Y + board.Height);
            // With the board at 0..860 and the banner at 860, an icon at 840..940 is cut to
            // 840..860 and passes. One at 900..1000 gives bottom 860 above top 900, so none of it
            // is visible and it passes too.
            Assert.True(bottom <= top || bottom <= banner.Y, $"{icon.Path} ({icon.Y}..{icon.Y + icon.Height}) reaches into the banner at {banner.Y}.");
        }
    }

    [EndToEndFact]
    public void AcceptOnAFreshStartStartsTheAdsInOrderAndTheBannerCoversNoIcon()
    {
        using var app = AppSession.Start(consentGiven: false);
        app.WaitFor("panelAccept");
        // The panel fades in; a press before it is fully there may land before it takes input.
        app.WaitForSettled();
        app.Click("panelAccept");
        app.WaitFor("bannerView");
        app.WaitForDump(_ => app.Output.Contains("App open ad loaded", StringComparison.Ordinal), "the app-open ad to load");
        AssertAdsStartedInOrder(app);
        AssertBannerAtTheBottomCoveringNoIcon(app);
        Assert.Equal(0, app.Stop());
        var stored = BoardDriver.StoredPrefs(app.DataDir);
        Assert.Equal(1, stored["ConsentSet"].GetProperty("int").GetInt32());
        Assert.Equal(1, stored["privacyAccepted"].GetProperty("int").GetInt32());
    }

    [EndToEndFact]
    public void ALaterRunStartsTheAdsAndTheBannerSitsAtTheBottomCoveringNoIcon()
    {
        var data = ConsentedDataFolder();
        try
        {
            using var app = AppSession.Start(dataDir: data);
            app.WaitFor("bannerView", AppSession.StartTimeout);
            app.WaitForDump(_ => app.Output.Contains("App open ad loaded", StringComparison.Ordinal), "the app-open ad to load");
            AssertAdsStartedInOrder(app);
            AssertBannerAtTheBottomCoveringNoIcon(app);
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [EndToEndFact(Needs = "xmessage")]
    public void TheWindowRegainingTheFocusShowsTheAppOpenAd()
    {
        var xmessage = Tools.Find("xmessage")!;
        var data = ConsentedDataFolder();
        try
        {
            using var app = AppSession.Start(dataDir: data);
            app.WaitFor("bannerView", AppSession.StartTimeout);
            app.WaitForDump(_ => app.Output.Contains("App open ad loaded with response : ", StringComparison.Ordinal), "the app-open ad to load");
            // Another window takes the focus, then the app's window gets it back.
            var other = Process.Start(new ProcessStartInfo(xmessage, "-geometry 80x40+0+0 other")
            {
                Environment = { ["DISPLAY"] = app.Display },
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            try
            {
                string? id = null;
                var limit = Stopwatch.StartNew();
                while (id == null && limit.Elapsed < AppSession.DefaultTimeout)
                {
                    id = BoardDriver.TryXdotool(app.Display, "search", "--onlyvisible", "--name", "^xmessage$").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                    if (id == null) Thread.Sleep(100);
                }
                Assert.NotNull(id);
                // On a loaded machine a focus change may reach the app late; a lost-then-gained pair is tried again until the ad shows.
                limit.Restart();
                while (app.ReadDump()?.Find("appOpenAd") == null)
                {
                    Assert.True(limit.Elapsed < AppSession.DefaultTimeout, $"No app-open ad after the window regained the focus.\n{app.Output}");
                    BoardDriver.TryXdotool(app.Display, "windowfocus", id);
                    Thread.Sleep(300);
                    BoardDriver.TryXdotool(app.Display, "windowfocus", app.Window());
                    var wait = Stopwatch.StartNew();
                    while (wait.Elapsed < TimeSpan.FromSeconds(3) && app.ReadDump()?.Find("appOpenAd") == null) Thread.Sleep(50);
                }
                // The dump can show the ad before the app's log lines have come through its output pipe.
                app.WaitForDump(_ => app.Output.Contains("Showing app open ad.", StringComparison.Ordinal), "the app-open ad's log line");
                var output = app.Output;
                Assert.True(IndexOf(output, "Attempting to show open ad") < IndexOf(output, "Showing app open ad."));
                app.Click("continueButton");
                app.WaitForDump(d => d.Find("appOpenAd") == null, "the app-open ad to close");
                app.WaitForDump(_ => app.Output.Contains("App open ad full screen content closed.", StringComparison.Ordinal), "the closed line");
            }
            finally
            {
                other.Kill();
                other.WaitForExit();
            }
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [EndToEndFact]
    public void ShowRewardedOnTheAdsScreenCountsDownThenShowsTheAmountEarned()
    {
        var data = ConsentedDataFolder();
        try
        {
            using var app = AppSession.Start(dataDir: data, args: ["--screen", "ads"]);
            // The start-up limit is passed explicitly because WaitForText otherwise allows only
            // the shorter default.
            app.WaitForText("rewardAmount", "none yet", AppSession.StartTimeout);
            app.WaitForDump(_ => app.Output.Contains("Rewarded ad loaded with response : ", StringComparison.Ordinal), "the rewarded ad to load");
            app.Click("ShowRewardAd");
            // Waiting for the prefix alone and comparing the number afterwards makes a wrong
            // starting value fail with both texts shown, not as a timeout.
            var countdown = app.WaitForDump(d => d.Find("rewardedAd/countdown")?.Text?.StartsWith("Reward in ", StringComparison.Ordinal) == true, "the countdown");
            Assert.Equal("Reward in 5 s", countdown.Find("rewardedAd/countdown")!.Text);
            app.WaitForDump(d => d.Find("rewardedAd/countdown")?.Text == "Reward earned: 10 coins", "the reward to be earned", TimeSpan.FromSeconds(20));
            app.PressKey("Escape");
            // The whole text must equal "10"; the unit shown in the ad is not repeated here.
            app.WaitForText("rewardAmount", "10");
            Assert.False(app.HasExited, "Escape closed the ad and did not reach the app");
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
