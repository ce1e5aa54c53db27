/*
 * Times a full board rebuild, first with 24 icons and then with 1,152, and prints one line per
 * size and a closing summary against a 60 Hz frame. Run reads the options and calls Measure once
 * per size, which starts its own headless host and disposes it before returning. Inside Measure,
 * the local Rebuild is both the warm-up and the timed step, adding the time of its three stages to
 * a shared array that must be cleared between the two uses.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using SoundBoard;

namespace Bench;

/// <summary>
/// The board's rebuild on the headless host: the full board built again (as the favourites view's exit button does),
/// then the layout and the draw list the next frame needs, for the shipped 24 icons and for a heavy user's 1,152.
/// </summary>
public sealed class BoardRebuildBench : IBenchCommand
{
    private const double FrameMs = 1000.0 / 60;

    public string Name => "board";
    public string Description => "board rebuild + layout + draw list for 24 and 1,152 icons on the headless host [--runs N] [--size WxH] [--dpi D]";

    public int Run(string[] args)
    {
        var runs = 200;
        var (width, height, dpi) = (1080, 1920, 420f);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var p = args[i + 1].Split('x');
                    (width, height) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
                    break;
                case "--dpi": dpi = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var results = new List<string>();
        foreach (var icons in new[] { 24, 1152 })
        {
            var (median, p95, max, items, allocKb, detail) = Measure(icons, runs, width, height, dpi);
            Console.WriteLine(FormattableString.Invariant(
                $"{icons} icons: median {median:F2} ms, p95 {p95:F2} ms, max {max:F2} ms, {items} draw items, {allocKb:F0} KiB allocated per rebuild ({runs} runs); {detail}"));
            results.Add(FormattableString.Invariant($"{icons} icons median {median:F2} ms / p95 {p95:F2} ms"));
        }
        Console.WriteLine($"board {width}x{height}@{dpi.ToString(CultureInfo.InvariantCulture)}dpi: rebuild + layout + draw list, {string.Join("; ", results)} (goal: one {FrameMs:F1} ms frame)");
        return 0;
    }

    private static (double median, double p95, double max, int items, double allocKb, string detail) Measure(int icons, int runs, int width, int height, float dpi)
    {
        using var host = HeadlessBoard.Start(icons, width, height, dpi, 0.3);
        var w = host.World;
        var board = w.Find("MainUI")!.GetComponent<PanelIcons>()!;
        // Icons sit one level down, inside row objects, so the count sums each row's children; a
        // board of the wrong size stops the run instead of giving a misleading time.
        var built = board.panelIcons!.Children.Sum(r => r.Children.Count);
        if (built != icons) throw new InvalidOperationException($"the board shows {built} icons, not {icons}");

        var items = new List<DrawItem>();
        var parts = new double[3];
        var split = new Stopwatch();
        void Rebuild()
        {
            split.Restart();
            board.ExitFavIcons();
            parts[0] += split.Elapsed.TotalMilliseconds;
            split.Restart();
            w.LayoutNow();
            parts[1] += split.Elapsed.TotalMilliseconds;
            split.Restart();
            // Clear keeps the list's capacity, so once warmed up the list itself need not grow
            // again and adds nothing to the allocation figure.
            items.Clear();
            w.UI.BuildDrawList(items);
            parts[2] += split.Elapsed.TotalMilliseconds;
        }
        // Untimed passes let JIT compilation and first-use growth happen before measuring; the
        // collection that follows keeps their garbage from being charged to the timed runs.
        for (var i = 0; i < 20; i++) Rebuild();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Array.Clear(parts);
        var gcs = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        var times = new double[runs];
        // Counts this thread's allocations only, so work done on other threads would not show in
        // the per-rebuild figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            Rebuild();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocKb = (GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0 / runs;
        // Read before the forced collection below, which would otherwise add to the counts.
        var gcText = string.Join("/", Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - gcs[g]));
        // This total runs from process start, so it includes set-up and warm-up, and the second
        // size's figure also contains the first's.
        var pauseMs = GC.GetTotalPauseDuration().TotalMilliseconds;
        var liveMb = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        Array.Sort(times);
        // With 200 sorted runs the median is index 100, the upper of the middle two, and p95 is
        // index 189, the 190th smallest.
        var (median, p95) = (times[runs / 2], times[(int)Math.Ceiling(runs * 0.95) - 1]);
        return (median, p95, times[^1], items.Count, allocKb, FormattableString.Invariant(
            $"mean split: rebuild {parts[0] / runs:F2} ms, layout {parts[1] / runs:F2} ms, draw list {parts[2] / runs:F2} ms; GCs gen0/1/2 {gcText}; live heap after {liveMb:F1} MiB; GC pauses so far {pauseMs:F0} ms"));
    }
}
