using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Whole-process start-up and memory of the sound board against a bare MonoGame window, each in its own Xvfb:
/// process start to the first frame that shows the whole board (the app logs it once that frame has been drawn; the
/// UI dump is checked to hold every configured icon), and resident memory once every sound has been
/// decoded. A second yardstick is the bare window drawing one sprite: the floor any window that draws pays on this
/// machine's GL driver. The kinds alternate run by run, so a change in the machine's load touches all alike.
/// </summary>
public sealed partial class BoardStartupBench : IBenchCommand
{
    public string Name => "board-startup";
    public string Description => "start to the whole board's first frame and RSS with every sound loaded, vs a bare MonoGame window, under Xvfb [--runs N] [--size WxH] [--settle S] [--app DLL] [--audio-out OUT] [--config FILE]";

    public int Run(string[] args)
    {
        if (args.Length is 2 or 3 && args[0] == "--bare") return RunBare(args[1], args.Length == 3 && args[2] == "sprite");
        var runs = 5;
        string? appPath = null;
        var size = "540x960";
        var settle = 5.0;
        var audio = "null";
        string? config = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size": size = args[i + 1]; break;
                case "--settle": settle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--audio-out": audio = args[i + 1]; break;
                case "--config": config = Path.GetFullPath(args[i + 1]); break;
                case "--app": appPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        var board = BoardNames(config ?? Path.Combine(Path.GetDirectoryName(app)!, "assets", "config.json"));
        var bareFirst = new List<double>();
        var bareRss = new List<double>();
        var spriteRss = new List<double>();
        var appFirst = new List<double>();
        var appBoard = new List<double>();
        var appRss = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var bare = Once(null, size, settle, audio, board, null);
            var drawing = Once(null, size, settle, audio, board, null, sprite: true);
            var sb = Once(app, size, settle, audio, board, config);
            if (bare == null || drawing == null || sb == null) return 1;
            Console.WriteLine(FormattableString.Invariant(
                $"run {r + 1}: bare window first frame {bare.Value.first:0} ms, RSS {bare.Value.rssMb:0.0} MiB; drawing one sprite RSS {drawing.Value.rssMb:0.0} MiB; sound board first frame {sb.Value.first:0} ms, whole board {sb.Value.board:0} ms, RSS {sb.Value.rssMb:0.0} MiB (peak {sb.Value.peakMb:0.0} MiB)"));
            spriteRss.Add(drawing.Value.rssMb);
            bareFirst.Add(bare.Value.first);
            bareRss.Add(bare.Value.rssMb);
            appFirst.Add(sb.Value.first);
            appBoard.Add(sb.Value.board);
            appRss.Add(sb.Value.rssMb);
        }
        var (bf, ab, br, ar) = (ProcessProbe.Median(bareFirst), ProcessProbe.Median(appBoard), ProcessProbe.Median(bareRss), ProcessProbe.Median(appRss));
        var startGoal = bf + 100;
        var memoryGoal = 1.15 * br;
        Console.WriteLine(FormattableString.Invariant(
            $"board-startup {size}: whole board at {ab:0} ms (first frame {ProcessProbe.Median(appFirst):0} ms) vs bare window {bf:0} ms, goal <= {startGoal:0} ms ({(ab <= startGoal ? "met" : "missed")}); RSS {ar:0.0} MiB vs bare {br:0.0} MiB, goal <= {memoryGoal:0.0} MiB ({(ar <= memoryGoal ? "met" : "missed")}); medians of {runs} runs"));
        // What drawing anything costs on this machine's GL driver, and the app's figure against that floor.
        var sr = ProcessProbe.Median(spriteRss);
        Console.WriteLine(FormattableString.Invariant(
            $"board-startup {size}: a bare window drawing one sprite holds {sr:0.0} MiB ({sr / br:0.00} x the bare window); the sound board holds {ar:0.0} MiB, {ar / sr:0.00} x that and {ar - sr:0.0} MiB above it"));
        return 0;
    }

    private static int RunBare(string size, bool sprite)
    {
        var (w, h) = ParseSize(size);
        using var game = new BoardBareWindow(w, h, sprite);
        game.Run();
        return 0;
    }

    /// <summary>One start of the app (or of the bare window when <paramref name="app"/> is null) in a fresh Xvfb.</summary>
    private static (double first, double board, double rssMb, double peakMb)? Once(string? app, string size, double settle, string audio, IReadOnlyList<string> board, string? config, bool sprite = false)
    {
        var root = Directory.CreateTempSubdirectory("sb-startup-");
        Process? xvfb = null;
        Process? p = null;
        try
        {
            xvfb = ProcessProbe.StartXvfb(size, out var display);

            var dump = Path.Combine(root.FullName, "ui.json");
            var psi = ProcessProbe.StartInfo(app ?? typeof(BoardStartupBench).Assembly.Location);
            psi.Environment["DISPLAY"] = display;
            var childArgs = app == null
                ? new[] { "board-startup", "--bare", size, sprite ? "sprite" : "clear" }
                : new[] { "--size", size, "--data-dir", Path.Combine(root.FullName, "data"), "--ui-dump", dump, "--audio-out", audio.Replace("{tmp}", root.FullName, StringComparison.Ordinal) };
            foreach (var a in childArgs) psi.ArgumentList.Add(a);
            if (app != null && config != null)
            {
                psi.ArgumentList.Add("--config");
                psi.ArgumentList.Add(config);
            }
            var firstFrame = new TaskCompletionSource<double>();
            var boardDrawn = new TaskCompletionSource<double>();
            var clock = Stopwatch.StartNew();
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (FirstFrame().IsMatch(e.Data)) firstFrame.TrySetResult(clock.Elapsed.TotalMilliseconds);
                if (BoardDrawn().IsMatch(e.Data)) boardDrawn.TrySetResult(clock.Elapsed.TotalMilliseconds);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var limit = TimeSpan.FromSeconds(120);
            if (!firstFrame.Task.Wait(limit))
            {
                Console.Error.WriteLine("no frame was drawn within 120 s");
                return null;
            }
            // The app logs the whole board once the frame that shows it has been drawn.
            if (app != null && !boardDrawn.Task.Wait(limit))
            {
                Console.Error.WriteLine("the app never drew the whole board");
                return null;
            }
            // Every clip is decoded on worker threads after start; the settle time lets them all finish.
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (p.HasExited)
            {
                Console.Error.WriteLine($"the process exited ({p.ExitCode}) before its memory was read");
                return null;
            }
            // By now the UI dump (written at most ten times a second) must list every configured icon.
            if (app != null && !ShowsAll(dump, board))
            {
                Console.Error.WriteLine("the UI dump does not show every configured icon");
                return null;
            }
            return (firstFrame.Task.Result, app != null ? boardDrawn.Task.Result : double.NaN, ProcessProbe.ReadStatus(p.Id, "VmRSS:") / 1024.0, ProcessProbe.ReadStatus(p.Id, "VmHWM:") / 1024.0);
        }
        finally
        {
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
            root.Delete(recursive: true);
        }
    }

    /// <summary>Whether the dump holds every configured icon (the board is built whole, not only its visible rows).</summary>
    private static bool ShowsAll(string dump, IReadOnlyList<string> board)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var icons = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                var path = o.GetProperty("path").GetString() ?? "";
                if (path.Contains("/panelIcons/iconsRow/", StringComparison.Ordinal)) icons.Add(o.GetProperty("name").GetString() ?? "");
            }
            return board.All(icons.Contains);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    private static List<string> BoardNames(string config)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(config));
        return doc.RootElement.GetProperty("buttons1").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
    }

    private static (int w, int h) ParseSize(string size)
    {
        var p = size.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"First frame drawn \d+ ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Whole board of \d+ sounds drawn \d+ ms")]
    private static partial Regex BoardDrawn();
}
