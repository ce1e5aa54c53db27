using System.Diagnostics;

namespace Engine.Desktop.Audio;

/// <summary>
/// When a device's callbacks came, for the frame statistics and the benchmarks: how many, how many came so long after
/// the one before that the device's buffer had run dry (and how far past it, in bands), how many of those had a
/// garbage collection in their gap, the longest gap, and the longest a callback took to mix. Counted on the device's
/// thread, read from any.
/// </summary>
internal sealed class DeviceCallbackTimes
{
    /// <summary>Upper ends (ms past the device buffer's length) of the bands late callbacks are counted in.</summary>
    private static readonly double[] LateBuckets = [1, 2, 5, 10];

    private readonly long[] lateBy = new long[LateBuckets.Length + 1];
    private long callbacks;
    private long lateCallbacks;
    private long lateAcrossCollection;
    private int lastCollections;
    private long lastCallbackTicks;
    private long longestGapTicks;
    private long longestFillTicks;

    /// <summary>Forgets the last callback, so the time until the next one (after a pause, a reopening) is no gap.</summary>
    public void Restart() => lastCallbackTicks = 0;

    /// <summary>Counts a callback of a device holding <paramref name="bufferedTicks"/> of sound; the time it came.</summary>
    public long Count(long bufferedTicks)
    {
        var now = Stopwatch.GetTimestamp();
        var last = lastCallbackTicks;
        lastCallbackTicks = now;
        // Every collection counts as one of generation 0, whatever its generation.
        var collections = GC.CollectionCount(0);
        var collected = collections != lastCollections;
        lastCollections = collections;
        Interlocked.Increment(ref callbacks);
        if (last == 0) return now;
        var gap = now - last;
        if (gap > Interlocked.Read(ref longestGapTicks)) Interlocked.Exchange(ref longestGapTicks, gap);
        if (gap > bufferedTicks)
        {
            Interlocked.Increment(ref lateCallbacks);
            if (collected) Interlocked.Increment(ref lateAcrossCollection);
            var over = (gap - bufferedTicks) * 1000.0 / Stopwatch.Frequency;
            var band = 0;
            while (band < LateBuckets.Length && over > LateBuckets[band]) band++;
            Interlocked.Increment(ref lateBy[band]);
        }
        return now;
    }

    /// <summary>Notes how long the callback that <see cref="Count"/> timed at <paramref name="start"/> took to mix.</summary>
    public void Filled(long start)
    {
        var took = Stopwatch.GetTimestamp() - start;
        if (took > Interlocked.Read(ref longestFillTicks)) Interlocked.Exchange(ref longestFillTicks, took);
    }

    /// <summary>The counts so far, and the longest gap since the last call.</summary>
    public (long callbacks, long late, long lateAcrossCollection, double longestGapMilliseconds) Take()
    {
        var gap = Interlocked.Exchange(ref longestGapTicks, 0);
        return (Interlocked.Read(ref callbacks), Interlocked.Read(ref lateCallbacks), Interlocked.Read(ref lateAcrossCollection),
            gap * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>The late callbacks' bands and the longest mix since the last call: a late callback after a short mix was not let run.</summary>
    public string TakeProfile()
    {
        var fill = Interlocked.Exchange(ref longestFillTicks, 0) * 1000.0 / Stopwatch.Frequency;
        var bands = new string[lateBy.Length];
        for (var i = 0; i < lateBy.Length; i++)
            bands[i] = FormattableString.Invariant($"{(i < LateBuckets.Length ? "<" + LateBuckets[i] : ">" + LateBuckets[^1])}: {Interlocked.Read(ref lateBy[i])}");
        return FormattableString.Invariant($"late by (ms) {string.Join(", ", bands)}; longest mix {fill:0.00} ms");
    }
}
