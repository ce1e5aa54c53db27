/*
 * Points the document viewer and the remote settings at a loopback server that misbehaves in a
 * chosen way, and checks that the app stays up. Both theories take a mode from Modes, let Routes
 * build the handler for /doc, and step the host by hand in Watch until a result shows or the time
 * is up. They then look at the log, the preference store and what the user would see. The server
 * is Engine.Tests.Web.LoopbackServer, not the HostileServer of this namespace. The waiting
 * handlers share one cancellation source, which Dispose cancels when the test case is over.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Web;
using SoundBoard.Tests.Privacy;
using Xunit.Abstractions;
using LoopbackServer = Engine.Tests.Web.LoopbackServer;
using ServicesHost = SoundBoard.Tests.Services.ServicesHost;
using TempFolder = SoundBoard.Tests.Services.TempFolder;

namespace SoundBoard.Tests.Reliability;

/// <summary>
/// Hostile servers on loopback for both HTTP paths of the app, the policy documents and the remote settings: refused,
/// stalled, a body that never ends, a gigabyte announced, 4xx and 5xx with bodies, garbage, wrong encodings and
/// redirects to file: or to another host. Nothing crashes, frames keep coming, nothing reaches the store. How long
/// each is watched comes from SOUNDBOARD_STALL_SECONDS (2 by default; 60 for the full run); the worst frame is printed.
/// </summary>
public sealed class HostileServerTests(ITestOutputHelper output) : IDisposable
{
    private readonly CancellationTokenSource stop = new();

    public void Dispose() => stop.Cancel();

    /// <summary>
    /// Reads the same variable as HostileServer.StallSeconds but falls back to 2 when it is
    /// missing, unreadable, zero or negative.
    /// </summary>
    private static double WatchSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("SOUNDBOARD_STALL_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;

    /// <summary>
    /// These names are the keys of the switch in Routes, so the two must change together. "refused"
    /// has no arm there: the tests give it the address of a closed port instead.
    /// </summary>
    public static TheoryData<string> Modes() => new(
        "refused", "stalled", "endless body", "gigabyte announced", "404 with body", "500 with body", "garbage",
        "wrong charset", "false gzip", "redirect to file", "redirect to another host", "redirect loop");

    /// <summary>
    /// The last arm serves "redirect loop" and would also catch a misspelt mode. It calls url
    /// inside the handler, when a request comes in, because the server whose address it needs does
    /// not exist yet while this table is being built. Calling it earlier would meet a null server.
    /// </summary>
    private Dictionary<string, Func<NetworkStream, Task>> Routes(string mode, Func<string, string> url) => new()
    {
        ["/doc"] = mode switch
        {
            "stalled" => async s =>
            {
                // Sends nothing and keeps the connection until Dispose cancels the wait. The
                // cancellation is swallowed so that the handler ends normally.
                try { await Task.Delay(Timeout.Infinite, stop.Token); }
                catch (OperationCanceledException) { }
            }
            ,
            "endless body" => async s =>
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n\r\n"));
                var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                try
                {
                    while (!stop.IsCancellationRequested) await s.WriteAsync(chunk, stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
            }
            ,
            "gigabyte announced" => async s =>
            {
                // Sends 16 bytes of the announced 1,000,000,000 and then holds the connection
                // open, so the client has to give up by itself rather than see an early close.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\n\r\n{\"AppVersion\": \""));
                try { await Task.Delay(Timeout.Infinite, stop.Token); }
                catch (OperationCanceledException) { }
            }
            ,
            "404 with body" => LoopbackServer.Answer(404, "<h1>Not found</h1>\nERROR fake log line\u0007\u001b[31m"),
            "500 with body" => LoopbackServer.Answer(500, "{\"AppVersion\": \"99\"}"),
            "garbage" => s => s.WriteAsync(new byte[] { 0x16, 0x03, 0x01, 0x00, 0xFF, 0xFE, 0x00, 0x0A, 0x0D, 0x0A, 0x0D, 0x0A }).AsTask(),
            "wrong charset" => s => s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=bogus-9\r\nContent-Length: 6\r\n\r\n")
                .Concat(new byte[] { 0xFF, 0xFE, 0xC3, 0x28, 0xA0, 0xA1 }).ToArray()).AsTask(),
            "false gzip" => s => s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: 10\r\n\r\nnot gzip!!")).AsTask(),
            "redirect to file" => LoopbackServer.Raw("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n"),
            "redirect to another host" => LoopbackServer.Raw("HTTP/1.1 302 Found\r\nLocation: http://127.0.0.2:9/doc\r\nContent-Length: 0\r\n\r\n"),
            _ => s => LoopbackServer.Raw($"HTTP/1.1 302 Found\r\nLocation: {url("/doc")}\r\nContent-Length: 0\r\n\r\n")(s),
        },
    };

    private static string ClosedPortUrl()
    {
        // The system picks a free port, which is read while the listener is active and then given
        // up, so a connection to it finds nobody listening.
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/doc";
    }

    /// <summary>Steps frames for the watch time or until <paramref name="done"/>; the slowest frame's milliseconds.</summary>
    private static double Watch(Engine.Headless.HeadlessHost host, Func<bool> done)
    {
        var worst = 0.0;
        var limit = Stopwatch.StartNew();
        // The time is checked only between frames, so one blocking frame can overrun the limit; it
        // then shows in the returned worst time. The 5 ms sleep lies outside the measured span.
        while (limit.Elapsed.TotalSeconds < WatchSeconds && !done())
        {
            var frame = Stopwatch.StartNew();
            host.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(5);
        }
        return worst;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_hostile_document_server_leaves_the_viewer_waiting_or_saying_why_and_the_frames_coming(string mode)
    {
        // Declared before it is assigned because the lambda on the next line captures the
        // variable, and reads it only once a request is served.
        LoopbackServer? server = null;
        server = new LoopbackServer(Routes(mode, p => server!.Url(p)));
        using var _ = server;
        using var http = new StandardHttpClient(new MemoryLog());
        using var s = new ConsentScreen(960, 540, http: http);
        // Stays null if the preferences are not the in-memory kind, and the comparison at the end
        // is then skipped.
        var before = s.World.Prefs is Engine.Store.MemoryPreferenceStore m ? m.Snapshot() : null;
        var container = s.Viewer.panelContentContainerL!;
        s.Controller.ShowPrivacyTOSViewer(mode == "refused" ? ClosedPortUrl() : server.Url("/doc"));
        // Running out of time is a valid result here: a stalled server may leave the viewer with
        // neither an error nor a line of text. The worst frame is printed and not asserted.
        var worst = Watch(s.Host, () => s.Errors.Any() || container.Children.Any(c => c.GetComponent<TextLineText>() != null));
        // Closing while an answer may still be pending, then stepping three frames, brings errors
        // from an abandoned request into the log before it is checked.
        s.Viewer._Close();
        s.Host.Step(3);

        output.WriteLine($"documents, {mode}: worst frame {worst:0.0} ms; {string.Join(" | ", s.Errors.Select(SystemLinkOpener.Sanitise))}");
        Assert.Empty(s.Host.Log.Lines(LogLevel.Unhandled));
        // The 404 mode puts a bell and an escape sequence in its body, so an error that quoted the
        // body raw would fail here. Line breaks are allowed.
        Assert.All(s.Errors, e => Assert.DoesNotContain(e, c => char.IsControl(c) && c != '\n'));
        if (before != null) Assert.Equal(before, ((Engine.Store.MemoryPreferenceStore)s.World.Prefs).Snapshot());
        // Nothing from file: is ever shown.
        Assert.DoesNotContain(container.Children, c => c.GetComponent<TextLineText>()?.text?.text?.Contains("root:") == true);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_hostile_settings_server_falls_back_with_one_line_and_the_frames_coming(string mode)
    {
        LoopbackServer? server = null;
        server = new LoopbackServer(Routes(mode, p => server!.Url(p)));
        using var _ = server;
        using var folder = new TempFolder();
        var url = mode == "refused" ? ClosedPortUrl() : server.Url("/doc");
        // The fetch gives up half a second before the watch ends, 1.5 s against the usual 2 s, so
        // that a stalled server still yields a finished fetch to check. The timeout does not go
        // below 0.5 s.
        using var host = new ServicesHost(folder.Path, url, "1.0", fetchTimeout: TimeSpan.FromSeconds(Math.Max(0.5, WatchSeconds - 0.5)));
        var before = host.Host.Prefs.Snapshot();
        var worst = Watch(host.Host, () => host.Fetches.Count > 0);
        host.Host.Step(3);

        output.WriteLine($"settings, {mode}: worst frame {worst:0.0} ms; {string.Join(" | ", host.InfoStartingWith("Remote settings").Select(SystemLinkOpener.Sanitise))}");
        Assert.Empty(host.Log.Lines(LogLevel.Unhandled));
        // One fetch and one log line in each mode: a failure must be neither retried within the
        // watch nor reported twice.
        Assert.Single(host.Fetches);
        Assert.Single(host.InfoStartingWith("Remote settings not fetched"));
        // The 500 mode sends a well-formed AppVersion of 99, so this also checks that the body of
        // an error status is not taken as settings.
        Assert.Equal("", host.Services.RemoteConfig.AppSettings.GetString("AppVersion"));
        Assert.False(host.PopupShown);
        Assert.Equal(before, host.Host.Prefs.Snapshot());
    }
}
