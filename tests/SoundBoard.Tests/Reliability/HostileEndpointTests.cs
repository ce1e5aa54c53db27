using System.Collections.Concurrent;
using Engine;
using Engine.Web;
using Platform.Services;
using SoundBoard.Tests.Privacy;
using SoundBoard.Tests.Services;

namespace SoundBoard.Tests.Reliability;

/// <summary>
/// The analytics endpoint and the consent viewer's document against a wider set of hostile servers on loopback (a
/// trickling body, headers then a stall, bytes that are not HTTP, UTF-16 and broken UTF-8, a redirect loop and a
/// redirect to a live other host): nothing crashes or reaches the unhandled log, each ends in the result its kind of
/// answer gets with the log line that says so, and nothing is written to the preference store. A stall lasts
/// SOUNDBOARD_STALL_SECONDS (1 unless told; 60 for the long run).
/// </summary>
[Collection(SoundBoard.Tests.Privacy.ConsentStateCollection.Name)]
public class HostileEndpointTests
{
    private const string Good = """{"AppVersion": "1.0"}""";

    [Theory]
    [MemberData(nameof(HostileServer.CaseData), MemberType = typeof(HostileServer))]
    public void A_consent_change_sent_to_a_hostile_analytics_endpoint_fails_with_one_line(string kind)
    {
        using var folder = new TempFolder();
        using var server = new HostileServer(kind, Good);
        using var host = new ServicesHost(folder.Path, url: null, consents: ["pipl"], endpoint: server.Url("/consent"));
        host.StepUntil(() => host.Services.Core.IsInitialized, "the core");
        var written = 0;
        host.Host.Prefs.Written += () => written++;
        var memoryBefore = GC.GetTotalMemory(false);

        // Only the status counts: an answer of 2xx is a report received, whatever its body. A report is never sent on
        // through a redirect, not even within the same host.
        var received = kind is "stalled after headers" or "endless body" or "trickling body" or "a gigabyte announced" or "binary body"
            or "utf-16 body" or "invalid utf-8" or "gzip that is not" or "json with a byte order mark" or "doubled key" or "utf-7 body";

        host.Analytics.OptIn("pipl");
        host.StepUntil(() => host.InfoStartingWith("Analytics: the consent change").Any() || received && server.Requests > 0,
            "the report to end", HostileServer.StallSeconds + 20);
        host.Host.Run(0.5);

        var lines = host.InfoStartingWith("Analytics: the consent change was not sent to http://127.0.0.1:").ToList();
        if (received) Assert.Empty(lines);
        else Assert.DoesNotContain('\n', Assert.Single(lines));
        // An answer's body is never kept: an endless one costs no memory.
        Assert.True(GC.GetTotalMemory(false) - memoryBefore < 64 << 20, "the answer's body was read into memory");
        Assert.Empty(host.Log.Lines(LogLevel.Unhandled));
        Assert.Equal(0, written);
    }

    [Theory]
    [MemberData(nameof(HostileServer.CaseData), MemberType = typeof(HostileServer))]
    public void Accept_on_the_consent_panel_reports_to_a_hostile_endpoint_without_harm(string kind)
    {
        using var server = new HostileServer(kind, Good);
        using var board = new SoundBoard.Tests.Board.BoardFixture(width: 1920, height: 1080, dpi: 96, consentGiven: false, configure: c =>
        {
            c.analytics.endpoint = server.Url("/consent");
            c.analytics.requiredConsents = ["pipl"];
        });
        var consent = board.World.Find("PrivacyTOS")!.GetComponent<PrivacyTOS>()!;
        consent.canvasPrivacyTOSL!.GetComponent<PrivacyTOSPanelL>()!.AcceptTOSPrivacy();
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(HostileServer.StallSeconds + 20)
            && !board.Host.Log.Lines(LogLevel.Info).Any(l => l.StartsWith("Analytics: the consent change", StringComparison.Ordinal))
            && server.Requests == 0)
            board.Host.Run(0.05);
        board.Host.Run(0.3);

        // The endpoint was asked (unless it refuses connections), the board goes on, and nothing escapes.
        if (kind != "refused") Assert.True(server.Requests > 0, "the endpoint heard nothing");
        Assert.Equal(1, board.World.Prefs.GetInt(PrivacyTOS.PrivacyAcceptedKey));
        Assert.Empty(board.Host.Log.Lines(LogLevel.Unhandled));
        Assert.True(board.Host.Log.Lines(LogLevel.Info).Count(l => l.StartsWith("Analytics: the consent change", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>What the viewer's download ends in against each server: the kinds the viewer acts on.</summary>
    private static HttpResultKind[] ViewerKinds(string kind) => kind switch
    {
        // A redirect to a file is never followed: the client takes it for no answer.
        "refused" or "not http" or "redirect to file" => [HttpResultKind.ConnectionError],
        // Dropped by the server after the stall, or given up by the client's own time limit on a long stall.
        "stalled" => [HttpResultKind.ConnectionError],
        "stalled after headers" or "endless body" or "a gigabyte announced" or "gzip that is not" => [HttpResultKind.DataProcessingError],
        // Complete when the server closes after its trickle; timed out when the trickle outlasts the client's limit.
        "trickling body" => [HttpResultKind.Success, HttpResultKind.DataProcessingError],
        "404 with a body" or "500 with a body" or "503 with html" or "control characters in a body" => [HttpResultKind.ProtocolError],
        // A body too large to keep leaves the status alone.
        "error body over 16 MiB" or "forged reason phrase" => [HttpResultKind.ProtocolError, HttpResultKind.ConnectionError],
        // A loop ends, after five redirects, with the last as the answer; a redirect that leaves the scheme, host and
        // port is the answer itself.
        "redirect loop" or "redirect to another host" or "redirect to another port" => [HttpResultKind.ProtocolError],
        _ => [HttpResultKind.Success],
    };

    [Theory]
    [MemberData(nameof(HostileServer.CaseData), MemberType = typeof(HostileServer))]
    public void The_consent_viewer_against_a_hostile_server_shows_logs_or_waits_by_what_came(string kind)
    {
        using var http = new RecordingHttp(new StandardHttpClient(new MemoryLog()));
        using var server = new HostileServer(kind, Good);
        using var s = new ConsentScreen(960, 540, http: http);
        var prefsBefore = s.Board.Host.Prefs.Count;
        var written = 0;
        s.Board.Host.Prefs.Written += () => written++;
        var container = s.Viewer.panelContentContainerL!;

        s.Controller.ShowPrivacyTOSViewer(server.Url("/privacy"));
        var frames = 0;
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (http.Results.IsEmpty && limit.Elapsed < TimeSpan.FromSeconds(HostileServer.StallSeconds + 30))
        {
            // The world steps on while the request is open.
            s.Host.Step();
            frames++;
            Thread.Sleep(2);
        }
        s.Host.Step(3);
        // A large body is prepared on the download's worker: its text, or the line saying why it cannot be shown,
        // comes some frames after the result.
        var settle = System.Diagnostics.Stopwatch.StartNew();
        while (http.Results.TryPeek(out var r) && r.Kind is HttpResultKind.Success or HttpResultKind.DataProcessingError or HttpResultKind.ProtocolError
            && settle.Elapsed < TimeSpan.FromSeconds(10)
            && !container.Children.Any(c => c.GetComponent<TextLineText>()?.text?.text != null) && !s.Host.Log.Lines(LogLevel.Error).Any())
        {
            s.Host.Step();
            Thread.Sleep(2);
        }

        Assert.True(http.Results.TryPeek(out var result), $"no result within {limit.Elapsed.TotalSeconds:0} s");
        Assert.Contains(result.Kind, ViewerKinds(kind));
        var errors = s.Host.Log.Lines(LogLevel.Error).ToList();
        var texts = container.Children.Select(c => c.GetComponent<TextLineText>()?.text?.text).Where(t => t != null).ToList();
        switch (result.Kind)
        {
            case HttpResultKind.Success:
                Assert.Single(texts);
                Assert.Empty(errors);
                break;
            case HttpResultKind.ProtocolError:
                Assert.Empty(texts);
                Assert.DoesNotContain('\n', Assert.Single(errors));
                break;
            case HttpResultKind.DataProcessingError:
                Assert.Empty(texts);
                Assert.StartsWith("Error: ", Assert.Single(errors));
                break;
            default:
                Assert.Empty(texts);
                Assert.Empty(errors);
                break;
        }
        // Whatever failed, the loading indicator stays until the viewer is closed.
        if (result.Kind != HttpResultKind.Success) Assert.Single(container.Children, c => c.Name == "loading");
        Assert.True(frames > 0 || result.Kind is HttpResultKind.ConnectionError or HttpResultKind.ProtocolError);
        Assert.Empty(s.Host.Log.Lines(LogLevel.Unhandled));
        Assert.Equal(0, written);
        Assert.Equal(prefsBefore, s.Board.Host.Prefs.Count);
    }

    /// <summary>What the remote settings fetch ends in against each server, and the setting's value then.</summary>
    private static (bool fresh, string version) SettingsOutcome(string kind) => kind switch
    {
        "json with a byte order mark" or "redirect within the host" => (true, "1.0"),
        _ => (false, ""),
    };

    [Theory]
    [MemberData(nameof(HostileServer.CaseData), MemberType = typeof(HostileServer))]
    public async Task The_remote_settings_against_a_hostile_server_take_only_a_good_answer_and_the_log_file_stays_in_lines(string kind)
    {
        using var folder = new TempFolder();
        using var server = new HostileServer(kind, Good);
        var logPath = Path.Combine(folder.Path, "soundboard.log");
        using (var log = new Engine.Logging.FileLog(logPath, alsoStderr: false))
        using (var services = new OnlineServices(new ServicesOptions
        {
            DataFolder = folder.Path,
            Log = log,
            RemoteConfigUrl = server.Url("/settings.json"),
            FetchTimeout = TimeSpan.FromSeconds(HostileServer.StallSeconds + 3),
        }))
        {
            var done = new TaskCompletionSource<ConfigResponse>();
            services.RemoteConfig.FetchCompleted += r => done.TrySetResult(r);
            services.RemoteConfig.FetchConfigs(new Unit(), new Unit());
            var response = await done.Task.WaitAsync(TimeSpan.FromSeconds(HostileServer.StallSeconds + 30));

            var (fresh, version) = SettingsOutcome(kind);
            Assert.Equal(fresh ? ConfigOrigin.Fresh : ConfigOrigin.Defaults, response.RequestOrigin);
            Assert.Equal(version, services.RemoteConfig.AppSettings.GetString("AppVersion"));
        }
        // However the server words its answer, every line of the log is one of the log's own, and nothing moves a terminal.
        var text = File.ReadAllText(logPath);
        Assert.DoesNotContain(text, c => c is not ('\n' or '\t') && (char.IsControl(c) || c is '\u202E'));
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARN|ERROR) ", l));
    }

    private struct Unit;

    /// <summary>Passes every GET to the real client and keeps the results.</summary>
    private sealed class RecordingHttp(StandardHttpClient inner) : IHttpClient, IDisposable
    {
        public ConcurrentQueue<HttpResult> Results { get; } = new();

        public async Task<HttpResult> GetAsync(string url, CancellationToken cancellationToken = default)
        {
            var r = await inner.GetAsync(url, cancellationToken).ConfigureAwait(false);
            Results.Enqueue(r);
            return r;
        }

        public void Dispose() => inner.Dispose();
    }
}
