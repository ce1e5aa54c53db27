using System.Diagnostics;
using Engine;
using Engine.Store;

namespace Bench;

/// <summary>
/// The store under SIGKILL: each round starts a writer process on one data folder, which rewrites the favourites
/// (count and entries, one update as a frame makes it) at random moments and reports every finished update; the
/// round kills it at a random moment and opens the folder again as the app would on its next start. Counted: files
/// that do not read, loads that match no finished update (a torn save), loads older than the last update made more
/// than a second before the kill (a lost write), and kills that found a write in progress (a temp file left).
/// <c>store-crash [--rounds N] [--max-ms M] [--pad-kb K]</c>; the default is small, for a quick check. A padding entry of K
/// kilobytes makes every write of the file longer, so that more kills land inside one.
/// </summary>
public sealed class StoreCrashBench : IBenchCommand
{
    private static readonly string[] names = Enumerable.Range(0, 30).Select(i => "sound" + i).ToArray();

    public string Name => "store-crash";
    public string Description => "start, write favourites, SIGKILL at a random moment, reopen: unreadable, torn and lost counts";

    public int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--writer") return Writer(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        var rounds = Option(args, "--rounds", 20);
        var maxMs = Option(args, "--max-ms", 1500);
        var padKb = Option(args, "--pad-kb", 0);
        var dir = Directory.CreateTempSubdirectory("sb-store-crash-").FullName;
        if (padKb > 0)
        {
            using var padded = new FilePreferenceStore(dir, new MemoryLog());
            padded.SetString("padding", new string('p', padKb * 1024));
        }
        var random = new Random(15);
        var expected = "";
        int unreadable = 0, torn = 0, lost = 0, insideWrite = 0, afterLast = 0, beforeLast = 0, older = 0, startMismatch = 0, writes = 0;
        var sw = Stopwatch.StartNew();
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                var (loadedAtStart, updates, killedAt) = RunWriter(dir, random.Next(), random.Next(20, maxMs));
                writes += updates.Count;
                if (loadedAtStart != null && loadedAtStart != expected) startMismatch++;
                if (File.Exists(Path.Combine(dir, FilePreferenceStore.FileName + ".tmp"))) insideWrite++;

                var log = new MemoryLog();
                string state;
                using (var store = new FilePreferenceStore(dir, log)) state = Favourites(store);
                var corrupt = Directory.GetFiles(dir, "*.corrupt-*");
                if (corrupt.Length > 0 || log.Lines(LogLevel.Error).Any())
                {
                    unreadable++;
                    foreach (var c in corrupt) File.Delete(c);
                }

                // Which finished update the file holds: the one before all of this round's, or one of them.
                var states = new List<(long at, string list)> { (long.MinValue, loadedAtStart ?? expected) };
                states.AddRange(updates);
                var held = states.FindLastIndex(s => s.list == state);
                var due = states.FindLastIndex(s => s.at <= killedAt - 1000);
                if (held < 0) torn++;
                else
                {
                    if (held < due) lost++;
                    if (held == states.Count - 1) afterLast++;
                    else if (held == states.Count - 2) beforeLast++;
                    else older++;
                }
                expected = state;
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        Console.WriteLine($"store-crash: {rounds} rounds (padding {padKb} KB), {writes} updates, {insideWrite} kills inside a write, {sw.Elapsed.TotalSeconds:0} s; " +
            $"unreadable {unreadable}, torn {torn}, lost (older than 1 s) {lost}, start differs from last load {startMismatch}; " +
            $"loads = after the last update {afterLast}, before it {beforeLast}, older but within 1 s {older}");
        return unreadable + torn + lost + startMismatch == 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static string Favourites(IPreferenceStore store)
    {
        var n = store.GetInt("FavsCount");
        return string.Join(",", Enumerable.Range(0, Math.Max(0, n)).Select(i => store.GetString("favsList_" + i)));
    }

    private static (string? loaded, List<(long at, string list)> updates, long killedAt) RunWriter(string dir, int seed, int killAfterMs)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(StoreCrashBench).Assembly.Location);
        foreach (var a in new[] { "store-crash", "--writer", dir, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string? loaded = null;
        var updates = new List<(long, string)>();
        var gate = new object();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lock (gate)
                {
                    if (line.StartsWith("L ", StringComparison.Ordinal)) loaded = line[2..];
                    else if (line.StartsWith("S ", StringComparison.Ordinal))
                    {
                        var space = line.IndexOf(' ', 2);
                        updates.Add((long.Parse(line[2..space], System.Globalization.CultureInfo.InvariantCulture), line[(space + 1)..]));
                    }
                }
            }
        });
        Thread.Sleep(killAfterMs);
        var killedAt = Environment.TickCount64;
        try { p.Kill(); }
        catch (InvalidOperationException) { }
        p.WaitForExit();
        reader.Wait();
        lock (gate) return (loaded, updates, killedAt);
    }

    /// <summary>The writer: loads the favourites, then rewrites them at random moments, reporting each finished update.</summary>
    private static int Writer(string dir, int seed)
    {
        var random = new Random(seed);
        var store = new FilePreferenceStore(dir, new MemoryLog());
        var list = new List<string>();
        var n = store.GetInt("FavsCount");
        for (var i = 0; i < n; i++) list.Add(store.GetString("favsList_" + i));
        var output = Console.Out;
        output.WriteLine("L " + string.Join(",", list));
        output.Flush();
        while (true)
        {
            var name = names[random.Next(names.Length)];
            // One update, as a frame is: the toggle and the whole list's rewrite.
            store.BeginUpdate();
            if (!list.Remove(name)) list.Add(name);
            store.SetInt("FavsCount", list.Count);
            for (var i = 0; i < list.Count; i++) store.SetString("favsList_" + i, list[i]);
            store.EndUpdate();
            output.WriteLine($"S {Environment.TickCount64} {string.Join(",", list)}");
            output.Flush();
            Thread.Sleep(random.Next(0, 60));
        }
    }
}
