using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Gives back the managed heap a burst of activity grew, once the window has been calm for a while. The collector
/// sizes its youngest generation from the processor's cache (tens of megabytes on a large one) and keeps that much
/// committed after a busy stretch, though what lives is a fraction of it; one compacting collection that returns free
/// memory to the system, at a moment when nothing plays and nobody is pressing, brings the resident size back to what
/// it was after start-up. It runs only when enough was allocated since the last one for it to matter. The first one
/// comes sooner: start-up leaves the garbage of everything it read and decoded, and a window that has settled after
/// starting gives it back within a second or so instead of holding it until a long calm.
/// </summary>
internal sealed class IdleHeapTrim
{
    /// <summary>How long nothing may change, play or be pressed before the heap is trimmed.</summary>
    public static readonly TimeSpan CalmBeforeTrim = TimeSpan.FromSeconds(5);

    /// <summary>Allocation since the last trim below which a trim would give back too little to be worth its pause.</summary>
    public const long AllocatedBeforeTrim = 16L << 20;

    /// <summary>The calm and the allocation that bring the first trim, the one after start-up.</summary>
    public static readonly TimeSpan CalmBeforeFirstTrim = TimeSpan.FromSeconds(1);

    public const long AllocatedBeforeFirstTrim = 4L << 20;

    private readonly ILog log;
    private TimeSpan calmSince = TimeSpan.MinValue;
    private long allocatedAtTrim = GC.GetTotalAllocatedBytes();
    private bool trimmed;

    public IdleHeapTrim(ILog log) => this.log = log;

    /// <summary>Called every frame with whether it was calm; trims when the calm has lasted and enough was allocated.</summary>
    public void Frame(TimeSpan now, bool calm)
    {
        if (!calm)
        {
            calmSince = TimeSpan.MinValue;
            return;
        }
        if (calmSince == TimeSpan.MinValue) calmSince = now;
        var calmFor = now - calmSince;
        if (calmFor < (trimmed ? CalmBeforeTrim : CalmBeforeFirstTrim)) return;
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - allocatedAtTrim < (trimmed ? AllocatedBeforeTrim : AllocatedBeforeFirstTrim)) return;
        trimmed = true;
        // The heap as it stands, garbage included; the collector's own figures describe the last collection, and
        // before the first one they are all zero.
        var before = GC.GetTotalMemory(forceFullCollection: false);
        var watch = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        watch.Stop();
        allocatedAtTrim = GC.GetTotalAllocatedBytes();
        var after = GC.GetTotalMemory(forceFullCollection: false);
        const double mib = 1048576.0;
        log.Info(FormattableString.Invariant(
            $"Heap trimmed after {calmFor.TotalSeconds:0} s of calm: {Math.Max(0, before - after) / mib:0.0} MiB freed (heap {before / mib:0.0} -> {after / mib:0.0} MiB), {GC.GetGCMemoryInfo().TotalCommittedBytes / mib:0.0} MiB committed, in {watch.Elapsed.TotalMilliseconds:0.0} ms."));
    }
}
