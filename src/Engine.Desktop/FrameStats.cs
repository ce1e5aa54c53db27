/*
 * Gathers frame timings between reports and writes them as one log line per interval. Stepped and
 * Drawn add each cost to running sums and maxima; ReportIfDue measures the gap between its own
 * calls, and once the interval has passed it formats the sums, walks the world's objects, logs and
 * starts the counters afresh. The methods share plain fields without locking, so they rely on
 * being called from one thread.
 */
using System.Globalization;
using Engine.Desktop.Audio;

namespace Engine.Desktop;

/// <summary>
/// Counts stepped and drawn frames and their cost, for finding what keeps an idle window busy; with them the longest
/// frame, the world's object count, the most sounds mixed at once and the sound device's late callbacks, for the
/// long-running probes.
/// </summary>
internal sealed class FrameStats(double? everySeconds)
{
    private TimeSpan since = TimeSpan.Zero;
    private TimeSpan lastFrame = TimeSpan.Zero;
    private int steps;
    private int draws;
    private TimeSpan stepTime;
    private TimeSpan drawTime;
    private TimeSpan longestStep;
    private TimeSpan longestDraw;
    private TimeSpan longestGap;
    private int gen0;

    public void Stepped(TimeSpan cost)
    {
        steps++;
        stepTime += cost;
        if (cost > longestStep) longestStep = cost;
    }

    public void Drawn(TimeSpan cost)
    {
        draws++;
        drawTime += cost;
        if (cost > longestDraw) longestDraw = cost;
    }

    /// <summary>Called at the start of every frame: notes the gap since the last one and reports when due.</summary>
    public void ReportIfDue(TimeSpan now, World world)
    {
        // With no interval set nothing is reported or reset, while Stepped and Drawn go on adding.
        if (everySeconds is not { } every) return;
        // Zero marks that no earlier frame is known, so the first call records no gap.
        if (lastFrame > TimeSpan.Zero && now - lastFrame > longestGap) longestGap = now - lastFrame;
        lastFrame = now;
        var span = now - since;
        if (span.TotalSeconds < every) return;
        // Read once, so a collection set off while the line is built counts towards the next
        // interval. Generation 0's count also includes collections of the older generations.
        var collections = GC.CollectionCount(0);
        var heap = GC.GetGCMemoryInfo();
        var line = string.Format(CultureInfo.InvariantCulture,
            "Frames in {0:0.0} s: {1} stepped ({2:0.00} ms each), {3} drawn ({4:0.00} ms each), {5} gen-0 collections; managed heap {6:0.0} MiB, {7:0.0} MiB committed.",
            span.TotalSeconds, steps, steps == 0 ? 0 : stepTime.TotalMilliseconds / steps, draws,
            draws == 0 ? 0 : drawTime.TotalMilliseconds / draws, collections - gen0,
            GC.GetTotalMemory(false) / 1048576.0, heap.TotalCommittedBytes / 1048576.0);
        line += string.Format(CultureInfo.InvariantCulture,
            " Longest frame {0:0.0} ms (step {1:0.0} ms, draw {2:0.0} ms); {3} objects; at most {4} sounds at once; {5} gen-2 collections in all, the last full blocking one pausing {6:0.0} ms; collections paused {7:0.0} ms in all.",
            longestGap.TotalMilliseconds, longestStep.TotalMilliseconds, longestDraw.TotalMilliseconds, CountObjects(world),
            world.Audio.TakeMostVoices(), GC.CollectionCount(2), LastFullBlockingPause().TotalMilliseconds, GC.GetTotalPauseDuration().TotalMilliseconds);
        if (world.Audio.Devices is OpenAlDevices { MonitorDevice: { } device })
        {
            var (callbacks, late, acrossCollection, gap) = device.TakeCallbackTimes();
            line += string.Format(CultureInfo.InvariantCulture,
                " Sound device: {0} callbacks, {1} late in all ({2} across a garbage collection), longest gap {3:0.0} ms.", callbacks, late, acrossCollection, gap);
            line += " " + device.TakeLatenessProfile() + ".";
        }
        world.Log.Info(line);
        // Counted from this frame, not from the moment due: with 10 s set and a report at 10.02 s,
        // the next comes no sooner than 20.02 s.
        since = now;
        steps = draws = 0;
        stepTime = drawTime = longestStep = longestDraw = longestGap = TimeSpan.Zero;
        gen0 = collections;
    }

    private static TimeSpan LastFullBlockingPause()
    {
        // Index 0 means no such collection has happened yet.
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.Index == 0 ? TimeSpan.Zero : info.PauseDurations[0];
    }

    private static int CountObjects(World world)
    {
        var count = 0;
        // An explicit stack keeps deep nesting off the call stack. The walk remembers no visited
        // objects, so it needs a tree: a cycle would never end.
        var pending = new Stack<GameObject>();
        foreach (var r in world.Roots) pending.Push(r);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            count++;
            foreach (var c in o.Children) pending.Push(c);
        }
        return count;
    }
}
