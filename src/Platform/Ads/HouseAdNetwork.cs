/*
 * Turns a folder's ads.json into two pools of creatives and picks from them to answer ad requests.
 * FromFolder parses the list, has Read check each entry, and passes the survivors to the
 * constructor, which splits them by kind. Answer then draws random numbers under a lock to decide
 * between error, no fill and a creative, and packs the outcome with its latency into an
 * AdNetworkAnswer. It does not wait out that latency itself. The pools stay fixed after
 * construction; the random source and the two turn counters are the state that changes between
 * requests.
 */
using System.Text.Json;
using Engine;
using Engine.Files;

namespace Platform.Ads;

/// <summary>
/// The house-ads network: serves the app's own promotions from a folder of creatives, after the latency and with
/// the fill, failure, payment and reward figures of its <see cref="AdNetworkSettings"/>. Banners get the banner
/// creatives, the full-screen kinds the full-screen ones, each kind in turn.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string ManifestName = "ads.json";

    private readonly AdNetworkSettings settings;
    private readonly AdCreative[] banners;
    private readonly AdCreative[] fullScreen;
    private readonly Random random;
    /// <summary>
    /// Guards random and both turn counters: a Random instance is not thread-safe, and a pick and
    /// its counter step must happen together.
    /// </summary>
    private readonly object gate = new();
    private int nextBanner;
    private int nextFullScreen;

    public HouseAdNetwork(AdNetworkSettings settings, IEnumerable<(AdCreative creative, bool banner)> creatives)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        // Copied once because the two filters below would otherwise enumerate the caller's
        // sequence twice.
        var list = creatives.ToArray();
        banners = list.Where(c => c.banner).Select(c => c.creative).ToArray();
        fullScreen = list.Where(c => !c.banner).Select(c => c.creative).ToArray();
        random = settings.seed is { } seed ? new Random(seed) : new Random();
    }

    public string Name => "house-ads";

    public TimeSpan InitLatency => Seconds(settings.initLatency);

    public int BannerCount => banners.Length;
    public int FullScreenCount => fullScreen.Length;

    /// <summary>
    /// The network with the creatives listed in <paramref name="folder"/>/ads.json. What is wrong with the settings or
    /// the list is logged at error level: a bad figure is taken at its nearest allowed value, a bad entry is left out,
    /// and a missing list leaves the network without ads (every request answered "No fill.").
    /// </summary>
    public static HouseAdNetwork FromFolder(AdNetworkSettings settings, string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Only reports; the figures are brought into range where they are used, in Answer, Share
        // and Seconds.
        foreach (var p in settings.Problems()) log.Error($"Ads network: {p}");
        var path = Path.Combine(folder, ManifestName);
        var creatives = new List<(AdCreative, bool)>();
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, BoundedFile.ListCap), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array)
                log.Error($"Ads network: {path} has no \"creatives\" list; no ads will be served.");
            else
            {
                var i = 0;
                foreach (var e in list.EnumerateArray())
                {
                    var problem = Read(e, folder, out var creative, out var banner);
                    if (problem != null) log.Error($"Ads network: {path}, creative {i}: {problem}; left out.");
                    else creatives.Add((creative!, banner));
                    // Counts rejected entries too, so the logged number is the entry's zero-based
                    // place in the file.
                    i++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Parsing finishes before the first entry is added, so after a syntax error the list
            // is still empty.
            log.Error($"Ads network: cannot read {path} ({e.Message}); no ads will be served.");
        }
        return new HouseAdNetwork(settings, creatives);
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for the log; creative is set only when the
    /// result is null.
    /// </summary>
    private static string? Read(JsonElement e, string folder, out AdCreative? creative, out bool banner)
    {
        creative = null;
        banner = false;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        string? Str(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A missing number, or one that is no 32-bit integer such as 10.5, gives 0; the
        // interstitial card then falls back to an aspect of 0.8.
        int Int(string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : 0;
        var id = Str("id");
        var format = Str("format");
        var link = Str("link");
        if (string.IsNullOrWhiteSpace(id)) return "no id";
        if (format is not ("banner" or "fullscreen")) return $"format is \"{format}\", not \"banner\" or \"fullscreen\"";
        if (Engine.Web.SystemLinkOpener.Check(link, out _) is { } bad) return $"link refused ({bad})";
        var picture = Str("picture");
        string? full = null;
        if (picture != null)
        {
            // Made absolute, so a later change of the working directory does not affect the
            // picture.
            full = Path.GetFullPath(Path.Combine(folder, picture));
            if (!File.Exists(full)) return $"picture {picture} is missing";
        }
        var background = Color.FromBytes(24, 28, 40);
        if (Str("background") is { } bg && !Color.TryParse(bg, out background)) return $"background \"{bg}\" is not a colour";
        banner = format == "banner";
        creative = new AdCreative(id, Str("headline") ?? id, link!, full, Int("width"), Int("height")) { Background = background };
        return null;
    }

    public AdNetworkAnswer Answer(AdNetworkRequest request)
    {
        var latency = Seconds(settings.latency);
        double roll, fill, showRoll;
        AdCreative? creative = null;
        lock (gate)
        {
            // All three numbers are drawn for every request, whatever the outcome, so with a fixed
            // seed the rates and formats do not shift the draws of later requests.
            roll = random.NextDouble();
            fill = random.NextDouble();
            showRoll = random.NextDouble();
            // With errorRate 0.1 and fillRate 0.8, a roll of 0.05 is an error, 0.5 with a fill of
            // 0.9 is no fill, and 0.5 with 0.3 serves a creative.
            if (roll >= Share(settings.errorRate) && fill < Share(settings.fillRate))
            {
                var pool = request.Format == AdFormat.Banner ? banners : fullScreen;
                if (pool.Length > 0)
                {
                    // A ref to the chosen counter, so the increment reaches the field. Errors and
                    // no fills use up no turn.
                    ref var next = ref request.Format == AdFormat.Banner ? ref nextBanner : ref nextFullScreen;
                    creative = pool[next % pool.Length];
                    next++;
                }
            }
        }
        // Must come before the null check: creative is null here too, and the error would be
        // reported as no fill.
        if (roll < Share(settings.errorRate))
            return AdNetworkAnswer.Fail(AdErrorCode.NetworkError, "Network error: the house-ads server did not answer.", latency);
        if (creative == null) return AdNetworkAnswer.NoFill(latency);
        // A ShowError travels with a creative, so loading succeeds and the failure appears only in
        // ShowAd; banners never get one.
        return new AdNetworkAnswer
        {
            Creative = creative,
            Latency = latency,
            Paid = new AdValue(Math.Max(0, settings.paidValue), string.IsNullOrWhiteSpace(settings.currencyCode) ? "USD" : settings.currencyCode),
            Reward = new Reward(string.IsNullOrWhiteSpace(settings.rewardType) ? "coins" : settings.rewardType,
                double.IsFinite(settings.rewardAmount) ? Math.Max(0, settings.rewardAmount) : 0),
            RewardSeconds = Math.Clamp(double.IsNaN(settings.rewardSeconds) ? 0 : settings.rewardSeconds, 0, 600),
            ShowError = request.Format != AdFormat.Banner && showRoll < Share(settings.showErrorRate)
                ? new AdError(AdErrorCode.AdNotReady, "The ad could not be put on screen.")
                : null,
        };
    }

    /// <summary>
    /// NaN is handled first because Math.Clamp would pass it through; 1.5 becomes 1.
    /// </summary>
    private static double Share(double v) => double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    /// <summary>
    /// TimeSpan.FromSeconds throws on NaN, hence the 0; 900 becomes 600.
    /// </summary>
    private static TimeSpan Seconds(double v) => TimeSpan.FromSeconds(double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 600));
}
