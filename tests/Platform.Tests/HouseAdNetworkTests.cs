/*
 * Tests the network that serves ads from a local folder, calling Answer directly without a host or
 * the SDK. A network is built from settings, a folder and a log; problems found while building go
 * to the log, and what remains usable is served. Some tests read the ads shipped in the
 * repository, so changes to those can break them, while others write a folder of their own or name
 * one that does not exist. Chance is tested with rates of 0 and 1, or with a fixed seed.
 */
using Engine;
using Platform.Ads;

namespace Platform.Tests;

public class HouseAdNetworkTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file. At the root
    /// GetDirectoryName gives null, which ends the loop and leads to the exception instead of a
    /// wrong path.
    /// </summary>
    private static string ShippedAds()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "SoundBoard.sln"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("repo not found"), "assets", "ads");
    }

    private static AdNetworkRequest Request(AdFormat format, long n = 1) =>
        new(n, format, "unit", new Dictionary<string, string>(), TagForChildDirectedTreatment.Unspecified);

    [Fact]
    public void The_shipped_house_ads_load_without_a_problem_and_take_turns()
    {
        var log = new MemoryLog();
        var net = HouseAdNetwork.FromFolder(new AdNetworkSettings { seed = 1 }, ShippedAds(), log);
        Assert.Empty(log.Entries);
        // The counts are tied to the shipped list: adding or removing a creative there means
        // changing these numbers and the turn-taking check below.
        Assert.Equal(4, net.BannerCount);
        Assert.Equal(4, net.FullScreenCount);
        // Five answers from four banners: the first four must all differ, and the fifth must be
        // the first again.
        var banners = Enumerable.Range(0, 5).Select(_ => net.Answer(Request(AdFormat.Banner)).Creative!).ToArray();
        Assert.Equal(banners[0], banners[4]);
        Assert.Equal(4, banners.Take(4).Distinct().Count());
        Assert.All(banners, c => Assert.True(File.Exists(c.Picture)));
        // Check returns null for a link it accepts, so shipped links must pass the same test as
        // those opened at run time.
        Assert.All(banners, c => Assert.Null(Engine.Web.SystemLinkOpener.Check(c.Link, out _)));
        // A rewarded request draws from the full-screen creatives; there is no separate stock for
        // it.
        var full = net.Answer(Request(AdFormat.Rewarded));
        Assert.StartsWith("full_", full.Creative!.Id);
        Assert.Equal(new AdValue(1500, "USD"), full.Paid);
        Assert.Equal(new Reward("coins", 10), full.Reward);
        Assert.Equal(TimeSpan.FromSeconds(0.8), full.Latency);
    }

    [Theory]
    [InlineData(0.0, 0.0, AdErrorCode.NoFill)]
    [InlineData(1.0, 1.0, AdErrorCode.NetworkError)]
    public void Fill_and_error_rates_decide_the_answer(double fillRate, double errorRate, int code)
    {
        // In the second case both rates are 1 and the error wins, so a fill can't hide a network
        // error. No seed is given, because rates of 0 and 1 must leave nothing to chance.
        var net = HouseAdNetwork.FromFolder(new AdNetworkSettings { fillRate = fillRate, errorRate = errorRate }, ShippedAds(), new MemoryLog());
        for (var i = 0; i < 20; i++)
        {
            var a = net.Answer(Request(AdFormat.Interstitial, i));
            Assert.Null(a.Creative);
            Assert.Equal(code, a.Error!.Code);
        }
    }

    [Fact]
    public void A_seeded_network_gives_the_same_answers_and_shares_are_near_their_rates()
    {
        var one = HouseAdNetworkFor(0.5);
        var answers = Enumerable.Range(0, 400).Select(i => one.Answer(Request(AdFormat.Interstitial, i))).ToArray();
        var again = HouseAdNetworkFor(0.5);
        // Both networks get the same requests in the same order. An unfilled answer gives a null
        // id, so the pattern of refusals has to match as well.
        Assert.Equal(answers.Select(a => a.Creative?.Id), Enumerable.Range(0, 400).Select(i => again.Answer(Request(AdFormat.Interstitial, i)).Creative?.Id));
        // About 400 × 0.5 = 200 fills are expected, with 50 allowed either way.
        Assert.InRange(answers.Count(a => a.Creative != null), 150, 250);
        // Show errors come with filled answers, so about 400 × 0.5 × 0.5 = 100 are expected, not
        // 200.
        Assert.InRange(answers.Count(a => a.ShowError != null), 60, 140);
    }

    /// <summary>
    /// Builds a new network on every call, so its random sequence starts afresh from the seed.
    /// </summary>
    private static HouseAdNetwork HouseAdNetworkFor(double fillRate) =>
        HouseAdNetwork.FromFolder(new AdNetworkSettings { fillRate = fillRate, showErrorRate = 0.5, seed = 7 }, ShippedAds(), new MemoryLog());

    [Fact]
    public void Bad_settings_and_bad_entries_are_logged_and_the_rest_is_served()
    {
        var dir = Directory.CreateTempSubdirectory("house-ads-").FullName;
        try
        {
            // An empty file will do, since loading asks that the picture exists and does not
            // decode it.
            File.WriteAllText(Path.Combine(dir, "ok.png"), "");
            File.WriteAllText(Path.Combine(dir, "ads.json"), """
                { "creatives": [
                  { "id": "good", "format": "banner", "picture": "ok.png", "link": "https://example.com/a" },
                  { "id": "nolink", "format": "banner", "link": "javascript:alert(1)" },
                  { "id": "nopic", "format": "fullscreen", "picture": "missing.png", "link": "https://example.com/b" },
                  { "id": "odd", "format": "video", "link": "https://example.com/c" },
                  { "id": "text", "format": "fullscreen", "link": "https://example.com/d", "background": "#123456" }
                ] }
                """);
            var log = new MemoryLog();
            var net = HouseAdNetwork.FromFolder(new AdNetworkSettings { fillRate = 2, latency = -1 }, dir, log);
            var errors = log.Lines(LogLevel.Error).ToArray();
            // Two bad settings and three bad entries make five errors; one bad entry does not stop
            // the reading of the next.
            Assert.Equal(5, errors.Length);
            Assert.Contains(errors, e => e.Contains("adNetwork.fillRate is 2"));
            Assert.Contains(errors, e => e.Contains("adNetwork.latency is -1"));
            // Entries are counted from 0 in the messages, so creative 1 is the second in the list,
            // "nolink".
            Assert.Contains(errors, e => e.Contains("creative 1") && e.Contains("link refused"));
            Assert.Contains(errors, e => e.Contains("creative 2") && e.Contains("missing.png"));
            Assert.Contains(errors, e => e.Contains("creative 3") && e.Contains("\"video\""));
            Assert.Equal(1, net.BannerCount);
            Assert.Equal(1, net.FullScreenCount);
            var a = net.Answer(Request(AdFormat.Interstitial));
            // A full-screen entry without a picture is valid, unlike one that names a missing
            // picture. That an ad comes at all, and with no delay, shows that the bad fill rate
            // and latency did not spoil the network.
            Assert.Equal("text", a.Creative!.Id);
            Assert.Null(a.Creative.Picture);
            Assert.Equal(TimeSpan.Zero, a.Latency);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_list_leaves_the_network_without_ads()
    {
        var log = new MemoryLog();
        // The folder is not created, so the list can't be read. That costs one logged error and
        // not an exception, and requests are then answered with no fill.
        var net = HouseAdNetwork.FromFolder(new AdNetworkSettings(), Path.Combine(Path.GetTempPath(), "no-such-ads-folder"), log);
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Equal(AdErrorCode.NoFill, net.Answer(Request(AdFormat.Banner)).Error!.Code);
    }
}
