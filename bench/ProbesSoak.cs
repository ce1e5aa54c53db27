/*
 * Drives the app as a child process with random taps and compares its state before and after. Soak
 * starts a virtual display and the app, then a handler on the app's error stream turns each
 * statistics line into a Stats entry in a shared list, which is locked for each access because the
 * handler runs on other threads. Control waits for the first frame, finds icons to tap in the UI
 * dump, warms up, taps at a fixed rate, rests, and then works out differences between the start
 * entry and the last one. The exit code is 0 only if the app stayed within 16 sounds at once and
 * quit cleanly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// A long run of taps on the real window under a private Xvfb: the board's icons are pressed and released through
/// XTest at a steady rate, and the app's frame statistics (SOUNDBOARD_FRAME_STATS) give the most sounds mixed at once,
/// the world's object count and the sound device's late callbacks; resident memory comes from /proc. The sound goes to
/// the device through OpenAL Soft's wave writer (to /dev/null), so the device callbacks are OpenAL's own.
/// </summary>
public sealed partial class ProbesSoak : IBenchCommand
{
    public string Name => "soak";
    public string Description => "taps on the board under Xvfb: most sounds at once, objects, RSS, late sound-device callbacks [--taps N] [--warmup N] [--rate PER_S] [--quiet S] [--env K=V] [--app DLL]";

    /// <summary>
    /// One parsed statistics line. Soak treats Callbacks, Late, LateInCollection, Gen2, Paused and
    /// LateBy as running totals and subtracts the start from the end; MostSounds, LongestGap,
    /// LongestFrame, LongestMix and Gen0 belong to the line's own interval, so it takes their
    /// maximum or sum over the lines. A new running figure must be subtracted, a new interval
    /// figure must not.
    /// </summary>
    private sealed record Stats(int Objects, int MostSounds, long Callbacks, long Late, long LateInCollection, double LongestGap, double LongestFrame, double Heap, int Gen2, double FullPause, double Paused, double Committed, long[] LateBy, double LongestMix, int Gen0);

    public int Run(string[] args)
    {
        var taps = 300;
        var rate = 40.0;
        var quiet = 15.0;
        var warmup = 200;
        string? appPath = null;
        var env = new Dictionary<string, string>();
        // Options are read in pairs of name and value, so i moves by two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--taps": taps = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--quiet": quiet = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--env":
                    // Splitting into at most two parts keeps later equals signs in the value:
                    // K=a=b sets K to a=b, and K alone sets it to an empty text.
                    var kv = args[i + 1].Split('=', 2);
                    env[kv[0]] = kv.Length > 1 ? kv[1] : "";
                    break;
                case "--app": appPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        return app == null ? 2 : Soak(app, taps, warmup, rate, quiet, env);
    }

    /// <summary>
    /// Returns 1 when the app draws no frame, shows no icon, dies early, plays more than 16 sounds
    /// at once or exits with another code than 0. Every way out passes through the finally block,
    /// which stops both processes.
    /// </summary>
    private static int Soak(string app, int taps, int warmup, double rate, double quietSeconds, Dictionary<string, string> env)
    {
        var root = Directory.CreateTempSubdirectory("sb-soak-");
        Process? xvfb = null;
        Process? p = null;
        var stats = new List<Stats>();
        var output = new List<string>();
        try
        {
            const int width = 540, height = 960;
            xvfb = ProcessProbe.StartXvfb($"{width}x{height}", out var display);

            var data = Path.Combine(root.FullName, "data");
            Directory.CreateDirectory(data);
            // Consent given, so no consent panel covers the board.
            ProcessProbe.SeedConsent(data);
            var alsoft = Path.Combine(root.FullName, "alsoft.conf");
            File.WriteAllText(alsoft, "[general]\ndrivers=wave\n[wave]\nfile=/dev/null\n");
            var dump = Path.Combine(root.FullName, "ui.json");
            var psi = ProcessProbe.StartInfo(app);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["ALSOFT_CONF"] = alsoft;
            psi.Environment["SOUNDBOARD_FRAME_STATS"] = "2";
            // Applied after the settings above, so an --env option can replace any of them.
            foreach (var (k, v) in env) psi.Environment[k] = v;
            foreach (var a in new[] { "--size", $"{width}x{height}", "--data-dir", data, "--ui-dump", dump }) psi.ArgumentList.Add(a);
            var firstFrame = new ManualResetEventSlim();
            p = Process.Start(psi)!;
            // Nothing is kept from standard output, but it has to be read: a full pipe would block
            // the app.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                // Null marks the end of the stream.
                if (e.Data == null) return;
                lock (output) output.Add(e.Data);
                if (e.Data.Contains("First frame drawn", StringComparison.Ordinal)) firstFrame.Set();
                // Lines that aren't statistics stay in output only, where errors and notices are
                // searched for later.
                var m = StatsLine().Match(e.Data);
                if (!m.Success) return;
                // The invariant culture keeps the decimal point readable on any machine. The band
                // group repeats inside the pattern, so its values come from Captures, one per
                // band. When a line lacks the optional tail, LateBy is empty and LongestMix is 0.
                var s = new Stats(int.Parse(m.Groups["objects"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["sounds"].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups["callbacks"].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups["late"].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups["gc"].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups["gap"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["frame"].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups["heap"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["gen2"].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups["pause"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["paused"].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups["committed"].Value, CultureInfo.InvariantCulture),
                    m.Groups["band"].Captures.Select(c => long.Parse(c.Value, CultureInfo.InvariantCulture)).ToArray(),
                    m.Groups["mix"].Success ? double.Parse(m.Groups["mix"].Value, CultureInfo.InvariantCulture) : 0,
                    int.Parse(m.Groups["gen0"].Value, CultureInfo.InvariantCulture));
                lock (stats) stats.Add(s);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The wait must come after both streams are being read, since it's the error handler
            // that sets the event.
            if (!firstFrame.Wait(TimeSpan.FromSeconds(120)))
            {
                Console.Error.WriteLine("the app drew no frame within 120 s");
                return 1;
            }
            var icons = WaitForIcons(dump, height);
            if (icons.Count == 0)
            {
                Console.Error.WriteLine("no board icon in the UI dump");
                return 1;
            }
            using var x = XTest.Open(display);
            if (x == null)
            {
                Console.Error.WriteLine($"cannot open {display}");
                return 1;
            }
            // A fixed seed repeats the same choice of taps for the same list of icons.
            var random = new Random(15);
            // Start-up settles (clips decoded, the compacting collection after them) before the first figures.
            Thread.Sleep(6000);
            var bootStats = Last(stats);
            // The kernel gives VmRSS in KiB; dividing by 1024 gives MiB.
            var bootRss = ProcessProbe.ReadStatus(p.Id, "VmRSS:") / 1024.0;
            Console.WriteLine(FormattableString.Invariant(
                $"start: {bootStats.Objects} objects, RSS {bootRss:0.0} MiB, managed heap {bootStats.Heap:0.0} MiB, {bootStats.Callbacks} device callbacks so far, {bootStats.Late} late during start-up ({bootStats.LateInCollection} across a garbage collection), {bootStats.Gen2} gen-2 collections (the last full blocking one paused {bootStats.FullPause:0.0} ms), collections paused {bootStats.Paused:0.0} ms in all"));
            // The first taps warm what a first play builds once (mixing buffers, rotated drawing); the soak's own
            // start is taken after them and a quiet spell.
            for (var t = 0; t < warmup; t++)
            {
                var (wx, wy) = icons[random.Next(icons.Count)];
                x.Tap(wx, wy);
                Thread.Sleep(20);
            }
            if (warmup > 0) Thread.Sleep(TimeSpan.FromSeconds(quietSeconds));
            // After a warm-up the start has to be a line newer than the boot one, and Last waits
            // for it. Without a warm-up the boot line serves as the start. Either way startStats
            // is an entry of the list itself, which the identity searches below depend on.
            var startStats = warmup > 0 ? Last(stats, after: bootStats) : bootStats;
            var startRss = ProcessProbe.ReadStatus(p.Id, "VmRSS:") / 1024.0;
            var startMaps = ResidentByMapping(p.Id);
            if (warmup > 0)
                Console.WriteLine(FormattableString.Invariant(
                    $"after {warmup} warm-up taps and {quietSeconds:0} s quiet: {startStats.Objects} objects, RSS {startRss:0.0} MiB, managed heap {startStats.Heap:0.0} MiB"));

            var clock = Stopwatch.StartNew();
            // The stopwatch ticks between two taps: a rate of 40 makes them 25 ms apart.
            var periodTicks = Stopwatch.Frequency / rate;
            var sent = 0;
            var mostRss = startRss;
            for (var t = 0; t < taps && !p.HasExited; t++)
            {
                var (ix, iy) = icons[random.Next(icons.Count)];
                x.Tap(ix, iy);
                sent++;
                // Memory is sampled every 500 taps, as reading it takes time from the tapping; the
                // peak is the highest of these samples and the start.
                if (t % 500 == 0)
                {
                    var rss = ProcessProbe.ReadStatus(p.Id, "VmRSS:") / 1024.0;
                    mostRss = Math.Max(mostRss, rss);
                    // Progress is printed about five times, at a multiple of 500 so that it falls
                    // on a sample: 6000 taps give 6000 / 5 = 1200, rounded down to 1000. Under
                    // 2500 taps the division yields 0 and the step is 500.
                    if (t > 0 && t % (taps / 5 == 0 ? 500 : Math.Max(500, taps / 5 / 500 * 500)) == 0)
                        Console.WriteLine(FormattableString.Invariant($"  after {t} taps: RSS {rss:0.0} MiB"));
                }
                // Each tap is due at a time counted from the start, not from the tap before, so a
                // slow one doesn't shift the rest: those behind schedule follow without a wait
                // until the rate is caught up.
                var due = (long)((t + 1) * periodTicks);
                while (clock.ElapsedTicks < due) Thread.Sleep(1);
            }
            var tapSeconds = clock.Elapsed.TotalSeconds;
            // The number of lines so far marks where tapping ended, so that frames of the quiet
            // spell can be left out of the longest frame.
            int statsAtTapEnd;
            lock (stats) statsAtTapEnd = stats.Count;
            Thread.Sleep(TimeSpan.FromSeconds(quietSeconds));
            if (p.HasExited)
            {
                Console.Error.WriteLine($"the app exited with {p.ExitCode} during the soak");
                lock (output) foreach (var l in output.TakeLast(30)) Console.Error.WriteLine(l);
                return 1;
            }
            var endRss = ProcessProbe.ReadStatus(p.Id, "VmRSS:") / 1024.0;
            var endMaps = ResidentByMapping(p.Id);
            List<Stats> during;
            // The start entry is found by identity, because records compare by value. It is in the
            // list, so during has at least that one line and the last index below is valid.
            lock (stats) during = stats.SkipWhile(s => !ReferenceEquals(s, startStats)).ToList();
            var end = during[^1];
            var mostSounds = during.Max(s => s.MostSounds);
            // The start line's interval lies before the soak and is skipped. DefaultIfEmpty puts
            // the end line in when nothing is left, as Max throws on an empty sequence.
            var longestGap = during.Skip(1).DefaultIfEmpty(end).Max(s => s.LongestGap);
            List<Stats> tapping;
            // Two lines are dropped: the start line, and the one after it, whose interval can
            // reach back to before the first tap.
            lock (stats) tapping = stats.Take(statsAtTapEnd).SkipWhile(s => !ReferenceEquals(s, startStats)).Skip(2).ToList();
            var longestFrame = tapping.DefaultIfEmpty(end).Max(s => s.LongestFrame);
            int errors;
            lock (output) errors = output.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal));
            Console.WriteLine(FormattableString.Invariant(
                $"soak: {sent} taps in {tapSeconds:0} s ({sent / tapSeconds:0.0}/s) on {icons.Count} icons; at most {mostSounds} sounds at once"));
            Console.WriteLine(FormattableString.Invariant(
                $"objects {startStats.Objects} -> {end.Objects} ({Change(startStats.Objects, end.Objects)}), RSS {startRss:0.0} -> {endRss:0.0} MiB ({Change(startRss, endRss)}, most {mostRss:0.0} MiB), managed heap {startStats.Heap:0.0} -> {end.Heap:0.0} MiB ({startStats.Committed:0.0} -> {end.Committed:0.0} MiB committed), after {quietSeconds:0} s quiet"));
            Console.WriteLine(FormattableString.Invariant(
                $"sound device: {end.Callbacks - startStats.Callbacks} callbacks during the soak, {end.Late - startStats.Late} late ({end.LateInCollection - startStats.LateInCollection} across a garbage collection; longest gap {longestGap:0.0} ms), {during.Skip(1).Sum(s => s.Gen0)} collections of which {end.Gen2 - startStats.Gen2} of gen 2, collections paused {end.Paused - startStats.Paused:0.0} ms; longest frame while tapping {longestFrame:0.0} ms; {errors} error lines"));
            // The bands are reported only when both lines carried all five; otherwise there is
            // nothing to subtract.
            if (end.LateBy.Length == 5 && startStats.LateBy.Length == 5)
            {
                var d = end.LateBy.Zip(startStats.LateBy, (a, b) => a - b).ToArray();
                Console.WriteLine(FormattableString.Invariant(
                    $"late callbacks by how far past the device buffer: under 1 ms {d[0]}, 1-2 ms {d[1]}, 2-5 ms {d[2]}, 5-10 ms {d[3]}, over 10 ms {d[4]}; longest mix in one callback {during.Skip(1).DefaultIfEmpty(end).Max(s => s.LongestMix):0.00} ms"));
            }
            lock (output) foreach (var l in output.Where(l => l.Contains("Heap trimmed", StringComparison.Ordinal) || l.Contains("Audio device thread", StringComparison.Ordinal))) Console.WriteLine("app: " + l);
            // A mapping that was absent at the start counts from 0. Changes under 256 KiB are left
            // out and the six largest are kept, growth and shrinkage alike.
            var grown = endMaps.Select(e => (e.Key, kib: e.Value - startMaps.GetValueOrDefault(e.Key))).Where(e => Math.Abs(e.kib) >= 256).OrderByDescending(e => Math.Abs(e.kib)).Take(6);
            Console.WriteLine("resident change by mapping: " + string.Join("; ", grown.Select(e => FormattableString.Invariant($"{e.Key} {e.kib / 1024.0:+0.0;-0.0} MiB"))));
            // SIGTERM lets the app go through its own exit, so its exit code can be part of the
            // result.
            SendTerm(p.Id);
            if (!p.WaitForExit(30_000)) Console.Error.WriteLine("the app did not quit within 30 s of SIGTERM");
            else Console.WriteLine($"exit code {p.ExitCode}");
            return mostSounds > 16 || p.ExitCode != 0 ? 1 : 0;
        }
        finally
        {
            // The app stops before its display, and both before the folder that holds the app's
            // data and dump is deleted. Either process can still be null here if its start failed.
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The percent sign in the format multiplies by 100: 50 to 55 gives +10.0 %. A start of 0 has
    /// no ratio and gives n/a.
    /// </summary>
    private static string Change(double from, double to) => from == 0 ? "n/a" : (to / from - 1).ToString("+0.0 %;-0.0 %", CultureInfo.InvariantCulture);

    /// <summary>Resident KiB per mapped file, anonymous memory (the managed heap, native allocations) as one entry.</summary>
    private static Dictionary<string, long> ResidentByMapping(int pid)
    {
        var result = new Dictionary<string, long>();
        var key = "";
        try
        {
            // A header line sets the key and the Rss line after it adds to that key, so the
            // several mappings of one library come out as one sum. Files are told apart by name
            // without folder.
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                var m = MappingLine().Match(line);
                if (m.Success)
                {
                    var name = m.Groups["name"].Value.Trim();
                    // Mappings without a name are split by permission: those with no access at all
                    // count as reserved, the others as rw.
                    key = name.Length == 0 ? "anon " + (m.Groups["perm"].Value.StartsWith("---", StringComparison.Ordinal) ? "reserved" : "rw") : Path.GetFileName(name);
                    continue;
                }
                // From a line such as "Rss:  1234 kB" this takes 1234.
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    result[key] = result.GetValueOrDefault(key) + long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        // If the file can't be read, or reading stops halfway, the result holds what was summed
        // until then.
        return result;
    }

    /// <summary>
    /// Matches a header: address range, permissions, offset, device, inode and an optional name.
    /// Detail lines such as Rss: don't begin with a hexadecimal range and fall through.
    /// </summary>
    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ (?<perm>\S+) \S+ \S+ \S+\s*(?<name>.*)$")]
    private static partial Regex MappingLine();

    /// <summary>
    /// Gives the newest statistics line, polling for up to 10 s until there is one that isn't the
    /// after entry. It returns the list's own object, not a copy, and throws if no such line comes,
    /// which ends the soak through its finally block.
    /// </summary>
    private static Stats Last(List<Stats> stats, Stats? after = null)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The lock is taken for each look and released before the sleep, so the handler can
            // add lines meanwhile.
            lock (stats) if (stats.Count > 0 && !ReferenceEquals(stats[^1], after)) return stats[^1];
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the app logs no frame statistics");
    }

    /// <summary>The centres of the board icons wholly on the screen, clear of the header and of the banner at the bottom.</summary>
    private static List<(int x, int y)> WaitForIcons(string dump, int height)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(dump));
                var found = new List<(int, int)>();
                foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                {
                    var parts = o.GetProperty("path").GetString()!.Split('/');
                    // Only direct children of an iconsRow somewhere under panelIcons count, not
                    // the objects nested deeper in an icon.
                    if (parts.Length < 2 || parts[^2] != "iconsRow" || !parts.Contains("panelIcons")) continue;
                    var r = o.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()).ToArray();
                    // The rect is read as left, top, width, height. With a height of 960 an icon
                    // must start at 120 or lower and end by 760: one at top 700 and 100 tall ends
                    // at 800 and is left out.
                    if (r[1] < 120 || r[1] + r[3] > height - 200) continue;
                    found.Add(((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2)));
                }
                if (found.Count > 0) return found;
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Not written yet, or caught mid-rename.
            }
            Thread.Sleep(200);
        }
        // An empty list after 60 s tells the caller that no icon came up.
        return new List<(int, int)>();
    }

    /// <summary>
    /// Tied to the app's exact wording: if that changes, no line matches and Last throws. The part
    /// from "late by" to the longest mix is optional as a whole.
    /// </summary>
    [GeneratedRegex(@"(?<gen0>\d+) gen-0 collections; managed heap (?<heap>[\d.]+) MiB, (?<committed>[\d.]+) MiB committed.*Longest frame (?<frame>[\d.]+) ms .*?; (?<objects>\d+) objects; at most (?<sounds>\d+) sounds at once; (?<gen2>\d+) gen-2 collections in all, the last full blocking one pausing (?<pause>[\d.]+) ms; collections paused (?<paused>[\d.]+) ms in all\..*Sound device: (?<callbacks>\d+) callbacks, (?<late>\d+) late in all \((?<gc>\d+) across a garbage collection\), longest gap (?<gap>[\d.]+) ms(\. late by \(ms\)( [<>][\d.]+: (?<band>\d+),?)+; longest mix (?<mix>[\d.]+) ms)?")]
    private static partial Regex StatsLine();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static void SendTerm(int pid) => Kill(pid, 15);
}
