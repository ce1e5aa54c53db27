using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Whole-process figures of the real executable under a private Xvfb: process start to the first drawn frame, resident
/// memory once started, and CPU used over an idle stretch on a static screen. Needs Xvfb; builds nothing itself (the
/// bench project builds the app in the same configuration).
/// </summary>
public sealed partial class ProbesWindow : IBenchCommand
{
    public string Name => "window";
    public string Description => "app start to first frame, resident memory, idle CPU under Xvfb [--runs N] [--idle S] [--size WxH] [--screen NAME] [--audio-out OUT] [--settle S] [--app DLL] [--bare yes|no]";

    public int Run(string[] args)
    {
        var runs = 5;
        string? appPath = null;
        var bareToo = true;
        var idle = 10.0;
        var size = "540x960";
        var screen = "main";
        var audio = "device";
        var settle = 5.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--idle": idle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size": size = args[i + 1]; break;
                case "--screen": screen = args[i + 1]; break;
                case "--audio-out": audio = args[i + 1]; break;
                case "--settle": settle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--app": appPath = args[i + 1]; break;
                case "--bare": bareToo = args[i + 1] != "no"; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        var starts = new List<double>();
        var own = new List<double>();
        var rss = new List<double>();
        var cpu = new List<double>();
        var bareCpu = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            // The yardstick in the same run: a bare MonoGame window, idle for as long.
            var bare = bareToo ? Once(null, size, screen, audio, settle, idle) : null;
            var result = Once(app, size, screen, audio, settle, idle);
            if (result == null || (bareToo && bare == null)) return 1;
            var (start, ownStart, rssMb, cpuPercent) = result.Value;
            Console.WriteLine(FormattableString.Invariant(
                $"run {r + 1}: start to first frame {start:0} ms (app's own count {ownStart:0} ms), RSS {rssMb:0.0} MiB, idle CPU {cpuPercent:0.000} % of a core over {idle:0} s{(bare is { } b ? $"; bare window idle CPU {b.cpu:0.000} %" : "")}"));
            starts.Add(start);
            own.Add(ownStart);
            rss.Add(rssMb);
            cpu.Add(cpuPercent);
            if (bare is { } bb) bareCpu.Add(bb.cpu);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"window {size} audio {audio}: start to first frame median {ProcessProbe.Median(starts):0} ms (app's own {ProcessProbe.Median(own):0} ms), RSS median {ProcessProbe.Median(rss):0.0} MiB, idle CPU median {ProcessProbe.Median(cpu):0.000} % (max {cpu.Max():0.000} %, goal <= 0.3 %: {(ProcessProbe.Median(cpu) <= 0.3 ? "met" : "missed")}){(bareCpu.Count > 0 ? $" vs bare window {ProcessProbe.Median(bareCpu):0.000} %" : "")} over {idle:0} s, {runs} runs"));
        return 0;
    }

    /// <summary>One start of the app (or of the bare window when <paramref name="app"/> is null) in a fresh Xvfb.</summary>
    private static (double start, double own, double rssMb, double cpu)? Once(string? app, string size, string screen, string audio, double settleSeconds, double idleSeconds)
    {
        var root = Directory.CreateTempSubdirectory("sb-probe-");
        Process? xvfb = null;
        Process? p = null;
        try
        {
            xvfb = ProcessProbe.StartXvfb(size, out var display);

            var firstFrame = new TaskCompletionSource<double>();
            var psi = ProcessProbe.StartInfo(app ?? typeof(ProbesWindow).Assembly.Location);
            psi.Environment["DISPLAY"] = display;
            var childArgs = app == null
                ? new[] { "board-startup", "--bare", size }
                : new[] { "--size", size, "--screen", screen, "--data-dir", Path.Combine(root.FullName, "data"), "--audio-out", audio.Replace("{tmp}", root.FullName, StringComparison.Ordinal) };
            foreach (var a in childArgs) psi.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                var m = FirstFrame().Match(e.Data);
                if (m.Success) firstFrame.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!firstFrame.Task.Wait(TimeSpan.FromSeconds(120)))
            {
                Console.Error.WriteLine("the app drew no frame within 120 s");
                return null;
            }
            var start = clock.Elapsed.TotalMilliseconds;
            // Let start-up work (JIT, first layouts, clips decoding after the first frame) finish before the idle stretch.
            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            var rssKb = ProcessProbe.ReadStatus(p.Id, "VmRSS:");
            var t0 = ThreadTimes(p.Id);
            var w = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(idleSeconds));
            var cpu = RunNanoseconds(t0, ThreadTimes(p.Id)) / 1e9 / w.Elapsed.TotalSeconds * 100;
            return (start, firstFrame.Task.Result, rssKb / 1024.0, cpu);
        }
        finally
        {
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Nanoseconds each of the process's threads has run, from its schedstat: the process's own tick counts (1/100 s)
    /// are too coarse for a few tenths of a per cent. A thread that ends before the second reading is not counted.
    /// </summary>
    internal static Dictionary<string, long> ThreadTimes(int pid)
    {
        var times = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                times[Path.GetFileName(task)] = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thread ended while the list was read.
            }
        }
        return times;
    }

    internal static long RunNanoseconds(Dictionary<string, long> before, Dictionary<string, long> after) =>
        after.Sum(t => t.Value - before.GetValueOrDefault(t.Key));

    /// <summary>Each thread's name, nanoseconds run and times scheduled in (its schedstat), by thread id.</summary>
    internal static Dictionary<string, (string name, long nanoseconds, long runs)> ThreadStats(int pid)
    {
        var stats = new Dictionary<string, (string, long, long)>(StringComparer.Ordinal);
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                stats[Path.GetFileName(task)] = (File.ReadAllText(Path.Combine(task, "comm")).Trim(),
                    long.Parse(fields[0], CultureInfo.InvariantCulture), long.Parse(fields[2], CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thread ended while the list was read.
            }
        }
        return stats;
    }

    /// <summary>
    /// Per thread between two readings of <see cref="ThreadStats"/>: its name, the nanoseconds it ran and how many
    /// times it was scheduled in (about its wakes), the busiest first. On an idle app a wake costs more than the work it
    /// does, so both are shown.
    /// </summary>
    internal static List<(string thread, long nanoseconds, long runs)> ByThread(
        Dictionary<string, (string name, long nanoseconds, long runs)> before, Dictionary<string, (string name, long nanoseconds, long runs)> after) =>
        after.Select(t => (t.Value.name, t.Value.nanoseconds - (before.TryGetValue(t.Key, out var b) ? b.nanoseconds : 0),
                t.Value.runs - (before.TryGetValue(t.Key, out var c) ? c.runs : 0)))
            .OrderByDescending(t => t.Item2).ToList();

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();
}
