/*
 * Starts the real app under a virtual X display and takes its figures from the lines it writes to
 * standard error. Run prepares one data folder per library size, and StartOnce launches the app on
 * each in turn to collect first-screen time and memory. Import then works on a data folder of its
 * own: it finds the button through the app's UI dump, clicks it with xdotool and follows the log
 * until the import ends. The regular expressions and the searched phrases must match the app's log
 * wording, or the waits run into their time limits or the figures stay at zero.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The library in the real window, each run in its own Xvfb: process start to the whole first screen and resident
/// memory 5 s after it, with an empty library and with one of N sounds; then an import of M generated files chosen
/// through "Add sounds" (a fake zenity first on PATH answers with their folder), reporting files a second and the
/// slowest frame step and draw while it ran (from the app's frame statistics, every second).
/// </summary>
public sealed partial class LibraryWindowBench : IBenchCommand
{
    public string Name => "library-window";
    public string Description => "start, RSS and import in the real window: empty vs N-sound library, then importing M files [--sounds N] [--import M] [--runs N] [--size WxH] [--app DLL]";

    public int Run(string[] args)
    {
        var sounds = 10_000;
        var files = 1000;
        var runs = 3;
        var size = "1920x1080";
        string? appPath = null;
        // Names and values are read in pairs, and names not listed here are skipped without a
        // message.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--sounds": sounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--import": files = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size": size = args[i + 1]; break;
                case "--app": appPath = args[i + 1]; break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        var root = Directory.CreateTempSubdirectory("sb-bench-libwin-");
        try
        {
            // The sizes serve as dictionary keys and folder names, so they must differ: --sounds
            // needs a value other than 0.
            var kinds = new[] { 0, sounds };
            var boards = kinds.ToDictionary(n => n, _ => new List<double>());
            var rsses = kinds.ToDictionary(n => n, _ => new List<double>());
            foreach (var n in kinds)
            {
                var data = Path.Combine(root.FullName, $"data-{n}");
                Directory.CreateDirectory(data);
                ProcessProbe.SeedConsent(data);
                // The empty library gets no library.json at all, only the seeded consent.
                if (n > 0) LibraryFixtureMaker.Make(data, n);
            }
            // The two kinds alternate run by run, so a change in the machine's load touches both alike.
            for (var r = 0; r < runs; r++)
            {
                foreach (var n in kinds)
                {
                    var (board, rss) = StartOnce(app, size, Path.Combine(root.FullName, $"data-{n}"));
                    boards[n].Add(board);
                    rsses[n].Add(rss);
                    Console.WriteLine(FormattableString.Invariant($"run {r + 1}: library of {n:N0} sounds: whole first screen {board:0} ms after the process started, RSS {rss:0.0} MiB 5 s after"));
                }
            }
            foreach (var n in kinds)
                Console.WriteLine(FormattableString.Invariant($"library of {n:N0} sounds, median of {runs}: whole first screen {ProcessProbe.Median(boards[n]):0} ms, RSS {ProcessProbe.Median(rsses[n]):0.0} MiB"));
            // Passing --import 0 leaves this part out and reports only the start figures.
            if (files > 0) Import(app, size, root.FullName, files);
            return 0;
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static (double board, double rssMb) StartOnce(string app, string size, string data)
    {
        // Declared outside the try so that the finally block can reach both processes even when a
        // start or a wait throws. The app is stopped before the display it draws on.
        Process? xvfb = null, p = null;
        try
        {
            xvfb = ProcessProbe.StartXvfb(size, out var display);
            var psi = ProcessProbe.StartInfo(app);
            psi.Environment["DISPLAY"] = display;
            foreach (var a in new[] { "--size", size, "--data-dir", data, "--audio-out", "null" }) psi.ArgumentList.Add(a);
            var drawn = new TaskCompletionSource<double>();
            p = Process.Start(psi)!;
            // Output is read and dropped because an app writing to a redirected pipe nobody
            // empties would block once the pipe is full.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                // The time is the app's own figure, so delays in reading the log do not add to it.
                // This handler runs on another thread, gets null at the end of the stream, and
                // only the first match sets the result.
                if (e.Data != null && BoardDrawn().Match(e.Data) is { Success: true } m) drawn.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!drawn.Task.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the board was not drawn within 120 s");
            Thread.Sleep(5000);
            // The kernel gives VmRSS in kB, so 204800 becomes 200 MiB.
            return (drawn.Task.Result, ProcessProbe.ReadStatus(p.Id, "VmRSS:") / 1024);
        }
        finally
        {
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
        }
    }

    private static void Import(string app, string size, string root, int files)
    {
        var source = Path.Combine(root, "import");
        Directory.CreateDirectory(source);
        LibraryImportBench.Generate(source, files, 1, 10);
        var bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        // The script ignores its arguments and prints the source folder, as if a user had picked
        // it. The path stands in single quotes, so it must not contain one itself.
        File.WriteAllText(Path.Combine(bin, "zenity"), $"#!/bin/sh\nprintf '%s\\n' '{source}'\n");
        // The script can only be started with its execute bit set, and the guard is there because
        // Windows does not support this call.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, "zenity"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(root, "data-import");
        Directory.CreateDirectory(data);
        ProcessProbe.SeedConsent(data);
        var dump = Path.Combine(root, "ui.json");
        Process? xvfb = null, p = null;
        try
        {
            xvfb = ProcessProbe.StartXvfb(size, out var display);
            var psi = ProcessProbe.StartInfo(app);
            psi.Environment["DISPLAY"] = display;
            // The script's folder goes first so that a lookup by name finds it before an installed
            // zenity, while the rest of PATH stays usable.
            psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "";
            psi.Environment["SOUNDBOARD_FRAME_STATS"] = "1";
            foreach (var a in new[] { "--size", size, "--data-dir", data, "--audio-out", "null", "--ui-dump", dump }) psi.ArgumentList.Add(a);
            var lines = new List<(double At, string Line)>();
            var clock = Stopwatch.StartNew();
            var done = new TaskCompletionSource();
            var started = new TaskCompletionSource();
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // Each line is stamped on arrival and stored before either task is completed, so
                // whoever wakes from a wait is sure to find the line that ended it. The lock is
                // needed because the reading below happens on a different thread.
                lock (lines) lines.Add((clock.Elapsed.TotalSeconds, e.Data));
                if (e.Data.Contains("Whole board of", StringComparison.Ordinal)) started.TrySetResult();
                if (e.Data.Contains("Library: import:", StringComparison.Ordinal)) done.TrySetResult();
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!started.Task.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the board was not drawn");
            Thread.Sleep(1500);
            var (x, y) = Centre(dump, "addSounds");
            // The coordinates from the dump are used unscaled as display coordinates, so the click
            // relies on the window sitting at the display's top left corner.
            Run("xdotool", display, "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
            if (!done.Task.Wait(TimeSpan.FromSeconds(600))) throw new TimeoutException("the import did not end within 600 s");
            // Frame statistics come once a second, so this waits for the report that covers the
            // import's last frames.
            Thread.Sleep(1200);
            List<(double At, string Line)> seen;
            // Copied under the lock, since the app is still running and its handler may add lines
            // during the search.
            lock (lines) seen = lines.ToList();
            // The two phrases cannot be confused: "importing" has no colon after "import". Both
            // stamps come from the same clock, so their difference is the import's duration.
            var from = seen.First(l => l.Line.Contains("Library: importing", StringComparison.Ordinal)).At;
            var to = seen.First(l => l.Line.Contains("Library: import:", StringComparison.Ordinal)).At;
            double step = 0, draw = 0;
            foreach (var (at, line) in seen)
            {
                // A report describes the time before it, hence the extra 1.1 s. With an import
                // from 4.0 to 9.5 s, reports stamped 4.0 to 10.6 s count, and the edge ones may
                // include frames from just outside it.
                if (at < from || at > to + 1.1 || LongestFrame().Match(line) is not { Success: true } m) continue;
                step = Math.Max(step, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                draw = Math.Max(draw, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
            var summary = seen.First(l => l.Line.Contains("Library: import:", StringComparison.Ordinal)).Line;
            Console.WriteLine(summary.Length > 160 ? summary[..160] + "..." : summary);
            Console.WriteLine(FormattableString.Invariant($"import of {files:N0} files in the window at {size}: {files / (to - from):0} files/s; while importing the slowest frame step {step:0.0} ms and draw {draw:0.0} ms"));
        }
        finally
        {
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
        }
    }

    private static (int, int) Centre(string dump, string name)
    {
        // Tries up to 100 times with 100 ms between, so roughly 10 s, for the named object to
        // appear in the dump.
        for (var tries = 0; tries < 100; tries++)
        {
            // The app may not have written the dump yet or may be in the middle of writing it, so
            // a missing, locked or incomplete file just leads to another try.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(dump));
                foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                    if (o.GetProperty("name").GetString() == name)
                    {
                        var r = o.GetProperty("rect");
                        // The rectangle is read as left, top, width and height: [100, 40, 200, 60]
                        // gives the centre (200, 70). The first object with the name wins.
                        return ((int)(r[0].GetDouble() + r[2].GetDouble() / 2), (int)(r[1].GetDouble() + r[3].GetDouble() / 2));
                    }
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException($"no {name} in the UI dump");
    }

    private static void Run(string program, string display, params string[] args)
    {
        // Setting environment variables for the child requires UseShellExecute to be off.
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Waits 10 s at most and does not look at the exit code, so a click without effect shows
        // up only as the caller's import timeout.
        p.WaitForExit(10_000);
    }

    /// <summary>
    /// From "Whole board of 33 sounds drawn 812 ms after the process started" the group captures
    /// 812.
    /// </summary>
    [GeneratedRegex(@"Whole board of \d+ sounds drawn (\d+) ms after the process started")]
    private static partial Regex BoardDrawn();

    /// <summary>
    /// Group 1 is the step and group 2 the draw: "Longest frame 21.4 ms (step 12.3 ms, draw 9.1
    /// ms)" yields 12.3 and 9.1. Import takes the maximum of each separately, so its two figures
    /// may come from different reports.
    /// </summary>
    [GeneratedRegex(@"Longest frame [\d.]+ ms \(step ([\d.]+) ms, draw ([\d.]+) ms\)")]
    private static partial Regex LongestFrame();
}
