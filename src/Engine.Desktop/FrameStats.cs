using System.Globalization;

namespace Engine.Desktop;

/// <summary>Counts stepped and drawn frames and their cost, for finding what keeps an idle window busy.</summary>
internal sealed class FrameStats(double? everySeconds)
{
    private TimeSpan since = TimeSpan.Zero;
    private int steps;
    private int draws;
    private TimeSpan stepTime;
    private TimeSpan drawTime;
    private int gen0;

    public void Stepped(TimeSpan cost)
    {
        steps++;
        stepTime += cost;
    }

    public void Drawn(TimeSpan cost)
    {
        draws++;
        drawTime += cost;
    }

    public void ReportIfDue(TimeSpan now, ILog log)
    {
        if (everySeconds is not { } every) return;
        var span = now - since;
        if (span.TotalSeconds < every) return;
        var collections = GC.CollectionCount(0);
        var heap = GC.GetGCMemoryInfo();
        log.Info(string.Format(CultureInfo.InvariantCulture,
            "Frames in {0:0.0} s: {1} stepped ({2:0.00} ms each), {3} drawn ({4:0.00} ms each), {5} gen-0 collections; managed heap {6:0.0} MiB, {7:0.0} MiB committed.",
            span.TotalSeconds, steps, steps == 0 ? 0 : stepTime.TotalMilliseconds / steps, draws,
            draws == 0 ? 0 : drawTime.TotalMilliseconds / draws, collections - gen0,
            GC.GetTotalMemory(false) / 1048576.0, heap.TotalCommittedBytes / 1048576.0));
        since = now;
        steps = draws = 0;
        stepTime = drawTime = TimeSpan.Zero;
        gen0 = collections;
    }
}
