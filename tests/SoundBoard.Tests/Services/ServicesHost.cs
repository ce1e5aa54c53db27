using System.Diagnostics;
using Engine;
using Engine.Headless;
using Engine.Web;
using Platform.Services;

namespace SoundBoard.Tests.Services;

/// <summary>
/// A headless screen with what the remote settings and analytics need: the pop-up service, the platform helper with an
/// installed version, and the two components on online services kept in <paramref name="dataFolder"/>. The services
/// work on real threads against real sockets, so tests step frames until what they wait for has happened.
/// </summary>
internal sealed class ServicesHost : IDisposable
{
    public const string ScreenName = "services";

    public ServicesHost(string dataFolder, string? url, string installedVersion = "1.5", TimeSpan? fetchTimeout = null,
        IReadOnlyList<string>? consents = null, string? endpoint = null)
    {
        App = new AppHarness(links: _ => Links);
        Services = new OnlineServices(new ServicesOptions
        {
            DataFolder = dataFolder,
            Log = Host.Log,
            RemoteConfigUrl = url,
            FetchTimeout = fetchTimeout ?? ServicesOptions.DefaultFetchTimeout,
            RequiredConsents = consents ?? [],
            PrivacyUrl = "https://privacy.example/analytics",
            AnalyticsEndpoint = endpoint,
        });
        Services.RemoteConfig.FetchCompleted += r => Fetches.Add((r, Environment.CurrentManagedThreadId));
        Services.Authentication.SignedIn += () => Interlocked.Increment(ref signIns);
        Host.World.Screens.Register(ScreenName, w =>
        {
            PopupTemplate.CreateService(w);
            var helper = w.CreateObject("PlatformHelper").AddComponent<PlatformHelper>();
            helper.platform = Platform.GOOGLE;
            helper.googleVersion = installedVersion;
            OnlineServicesSetup.AddComponents(w, Services);
        });
        Host.LoadScreen(ScreenName);
    }

    private int signIns;

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public OnlineServices Services { get; }
    public RecordingLinks Links { get; } = new();
    public MemoryLog Log => Host.Log;

    /// <summary>Every fetch result the service raised, with the thread it was raised on.</summary>
    public List<(ConfigResponse response, int thread)> Fetches { get; } = new();

    public int SignIns => Volatile.Read(ref signIns);

    public Analytics Analytics => Host.World.Find("Analytics")!.GetComponent<Analytics>()!;

    public int Count(string infoLine) => Log.Lines(LogLevel.Info).Count(l => l == infoLine);

    public IEnumerable<string> InfoStartingWith(string start) => Log.Lines(LogLevel.Info).Where(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Steps frames (and real time) until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 15)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}. Log:\n{string.Join("\n", Log.Entries.Select(e => $"{e.Level}: {e.Message} {e.Exception}"))}");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until the first fetch result has been handled.</summary>
    public ConfigResponse WaitForFetch()
    {
        StepUntil(() => Fetches.Count > 0, "a fetch result");
        // One more frame, so a pop-up opened by the handler has been laid out.
        Host.Step();
        return Fetches[0].response;
    }

    public bool PopupShown => KestroPopUp.IsActive();

    public void Dispose()
    {
        App.Dispose();
        Services.Dispose();
    }

    /// <summary>A link opener that records what it was asked to open.</summary>
    public sealed class RecordingLinks : ILinkOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
