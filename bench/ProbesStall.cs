/*
 * Runs the app twice against a local server that accepts connections and stays silent, and reports
 * how long its frames get meanwhile. Each Probe starts the server, writes a config whose addresses
 * point to it, launches the app on a virtual display and brings it to the wanted screen by taps.
 * It then watches until the stall time is over and sums up the statistics lines logged since.
 * Server tasks and the log handler run beside the main thread, sharing two counters and a locked
 * list of lines with it. The finally block ends the server and both processes and removes the
 * temporary files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The real window under a private Xvfb while every HTTP path of the app waits on a loopback server that takes each
/// request and never answers it (for --stall seconds, then drops it): the remote settings at start, the consent
/// viewer's privacy document (opened from the consent panel of a fresh data folder) and the analytics endpoint. The
/// app's frame statistics give the longest frame, step and draw while the requests are open.
/// </summary>
public sealed partial class ProbesStall : IBenchCommand
{
    public string Name => "stall";
    public string Description => "frames under Xvfb while every HTTP request waits on a server that never answers [--stall S] [--app DLL]";

    public int Run(string[] args)
    {
        var stall = 12.0;
        string? appPath = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--stall": stall = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--app": appPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        // First the consent panel of a fresh start with the privacy document asked for (the window calm, stepping four
        // times a second, while it waits); then a board with consent given, an icon tapped every 0.3 s so that frames
        // run back to back while the settings fetch is held.
        var viewer = Probe(app, stall, board: false);
        // The board is tried only after the consent panel run returned 0; otherwise that run's
        // code is the result.
        return viewer != 0 ? viewer : Probe(app, stall, board: true);
    }

    /// <summary>
    /// One run: board selects the screen, the target that is tapped and whether consent is stored
    /// first. Returns the app's own exit code, or 1 if the wanted screen isn't reached or the app
    /// exits during the stall.
    /// </summary>
    private static int Probe(string app, double stallSeconds, bool board)
    {
        var root = Directory.CreateTempSubdirectory("sb-stall-");
        // Port 0 lets the system pick a free one, so the real number can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Open counts the connections held now and taken all those accepted. The server's tasks
        // change both, hence the interlocked updates.
        var open = 0;
        var taken = 0;
        var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                // Cancelling the token or stopping the listener ends the accept loop by one of
                // these exceptions.
                try { c = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                Interlocked.Increment(ref taken);
                Interlocked.Increment(ref open);
                // Each connection waits in a task of its own, so the loop can accept the next one
                // at once and several can be open together.
                _ = Task.Run(async () =>
                {
                    using (c)
                    {
                        // Nothing is read or written, so the client sees an open connection
                        // without an answer. After the delay, or on cancellation, leaving the
                        // using block closes it. The cancellation is swallowed here so that the
                        // counter below still goes down.
                        try { await Task.Delay(TimeSpan.FromSeconds(stallSeconds), stop.Token); }
                        catch (OperationCanceledException) { }
                    }
                    Interlocked.Decrement(ref open);
                });
            }
        });
        // The config is written beside the shipped one, in the app's assets folder; the process id
        // in its name keeps two benches running at once apart.
        var configPath = Path.Combine(Path.GetDirectoryName(app)!, "assets", $"config-stall-{Environment.ProcessId}.json");
        Process? xvfb = null;
        Process? p = null;
        var lines = new List<string>();
        try
        {
            var config = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(app)!, "assets", "config.json")))!;
            var server = $"http://127.0.0.1:{port}";
            // The remote settings section is replaced whole, while the next two lines change one
            // value each inside sections that must already exist.
            config["remoteConfig"] = new JsonObject { ["url"] = server + "/settings.json" };
            config["analytics"]!["endpoint"] = server + "/consent";
            config["privacyTOS"]!["rtfPrivacyLink"] = server + "/privacy";
            File.WriteAllText(configPath, config.ToJsonString());

            const int width = 540, height = 960;
            xvfb = ProcessProbe.StartXvfb($"{width}x{height}", out var display);
            var dump = Path.Combine(root.FullName, "ui.json");
            var data = Path.Combine(root.FullName, "data");
            // Only the board run gets a data folder with consent in it. The other passes a path
            // that doesn't exist yet, so the app starts with nothing stored and asks for consent.
            if (board)
            {
                Directory.CreateDirectory(data);
                ProcessProbe.SeedConsent(data);
            }
            var psi = ProcessProbe.StartInfo(app);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["SOUNDBOARD_FRAME_STATS"] = "1";
            foreach (var a in new[] { "--size", $"{width}x{height}", "--data-dir", data, "--ui-dump", dump, "--audio-out", "null", "--config", configPath })
                psi.ArgumentList.Add(a);
            var firstFrame = new ManualResetEventSlim();
            p = Process.Start(psi)!;
            // Standard output is read and dropped, since a full pipe would block the app.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.Contains("First frame drawn", StringComparison.Ordinal)) firstFrame.Set();
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!firstFrame.Wait(TimeSpan.FromSeconds(120)))
            {
                Console.Error.WriteLine("the app drew no frame within 120 s");
                return 1;
            }
            // The stall is timed from the first frame, so finding the target and opening the
            // viewer use up part of it.
            var clock = Stopwatch.StartNew();
            var target = WaitFor(dump, board ? "boing" : "panelPrivacySel");
            using var x = XTest.Open(display);
            if (target == null || x == null)
            {
                Console.Error.WriteLine("no privacy entry on the consent panel or no icon on the board, or no X display");
                return 1;
            }
            // The dump can show the panel before the window is on the screen; a press then reaches nothing, so it is
            // repeated until the viewer is in the dump.
            for (var tries = 0; !board && tries < 20 && !Shows(dump, "tosViewer"); tries++)
            {
                // Placed again each time: the first dumps can come before the panel's layout.
                target = WaitFor(dump, "panelPrivacySel") ?? target;
                x.Tap(target.Value.x, target.Value.y, 50);
                Thread.Sleep(500);
            }
            // Without the viewer there is no document request to wait on, and the figures would
            // describe the wrong state.
            if (!board && !Shows(dump, "tosViewer"))
            {
                Console.Error.WriteLine($"the privacy document's viewer did not open (pressed at {target.Value.x},{target.Value.y})");
                return 1;
            }
            // Lines before this mark belong to start-up and navigation and stay out of the
            // figures.
            var mark = 0;
            lock (lines) mark = lines.Count;
            // Watch while the requests are held open; the settings fetch gives up at its own limit, the document's later.
            var mostOpen = 0;
            while (clock.Elapsed.TotalSeconds < stallSeconds && !p.HasExited)
            {
                // This samples the counter once per turn, so it reports the most seen at these
                // moments.
                mostOpen = Math.Max(mostOpen, Volatile.Read(ref open));
                if (board) x.Tap(target.Value.x, target.Value.y);
                // The board's turn sets the tapping pace, 300 ms; the consent panel is only
                // watched, every 100 ms.
                Thread.Sleep(board ? 300 : 100);
            }
            if (p.HasExited)
            {
                Console.Error.WriteLine($"the app exited with {p.ExitCode} during the stall");
                return 1;
            }
            List<string> during;
            lock (lines) during = lines.Skip(mark).ToList();
            var stats = during.Select(l => FrameLine().Match(l)).Where(m => m.Success).ToList();
            // NaN stands for no statistics at all, because Max throws on an empty sequence. Each
            // call takes the largest value of one named group over the matched lines.
            double Max(string g) => stats.Count == 0 ? double.NaN : stats.Max(m => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture));
            var drawn = stats.Sum(m => int.Parse(m.Groups["drawn"].Value, CultureInfo.InvariantCulture));
            var stepped = stats.Sum(m => int.Parse(m.Groups["stepped"].Value, CultureInfo.InvariantCulture));
            Console.WriteLine(FormattableString.Invariant(
                $"{(board ? "board, tapped" : "consent panel, privacy document asked for")}, stall {stallSeconds:0} s: {taken} requests taken, at most {mostOpen} open at once; over {stats.Count} s of statistics {stepped} frames stepped, {drawn} drawn; longest frame {Max("frame"):0.0} ms (step {Max("step"):0.0} ms, draw {Max("draw"):0.0} ms)"));
            foreach (var l in lines.Where(l => l.Contains("Remote settings", StringComparison.Ordinal) || l.Contains("HTTP GET", StringComparison.Ordinal)
                || l.Contains("Analytics:", StringComparison.Ordinal) || l.Contains("PrivacyTOS", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains("UNHANDLED", StringComparison.Ordinal)))
                Console.WriteLine("  log: " + l[Math.Min(l.Length, 25)..]);
            // Signal 15 is SIGTERM, which asks the app to quit by itself and so yields a
            // meaningful exit code.
            Kill(p.Id, 15);
            if (!p.WaitForExit(30_000)) Console.Error.WriteLine("the app did not quit within 30 s of SIGTERM");
            else Console.WriteLine($"exit code {p.ExitCode}");
            return p.ExitCode;
        }
        finally
        {
            // Cancelling first releases the held connections and the accept loop. The processes
            // stop before the config and folder they use are deleted, and File.Delete accepts a
            // config that was never written.
            stop.Cancel();
            listener.Stop();
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
            File.Delete(configPath);
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A single look at the dump, with no waiting. A dump that is missing or half written counts as
    /// not showing the object, so the caller simply tries again.
    /// </summary>
    private static bool Shows(string dump, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            return doc.RootElement.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == name);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Polls the dump for up to 60 s and gives the centre of the first object with that name, or
    /// null when time runs out.
    /// </summary>
    private static (int x, int y)? WaitFor(string dump, string name)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(dump));
                foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                {
                    if (o.GetProperty("name").GetString() != name) continue;
                    var r = o.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()).ToArray();
                    // The centre is left plus half the width and top plus half the height: 100,
                    // 200, 60, 40 gives (130, 220).
                    return ((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));
                }
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Not written yet, or caught mid-rename.
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>
    /// Must follow the app's wording exactly, as a line that doesn't match is left out of the
    /// figures without notice.
    /// </summary>
    [GeneratedRegex(@"Frames in [\d.]+ s: (?<stepped>\d+) stepped .*?, (?<drawn>\d+) drawn .*Longest frame (?<frame>[\d.]+) ms \(step (?<step>[\d.]+) ms, draw (?<draw>[\d.]+) ms\)")]
    private static partial Regex FrameLine();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
