namespace Engine.Audio;

/// <summary>
/// The decoded samples of the clips played last, up to a size in bytes, so that tapping around the board decodes each
/// clip once rather than on every tap (a decoder allocates about 0.6 MB to open a stream and 0.3 MB per second it
/// decodes). Emptied once no clip has been played for <see cref="CalmMilliseconds"/>, so the memory goes back to the
/// encoded clips after a burst of taps. A clip pushed out keeps playing wherever it plays; its samples go once the last
/// voice lets go of them. Used by the thread that plays clips and by its own timer; the mixer never touches it.
/// </summary>
internal sealed class DecodedClipCache
{
    /// <summary>
    /// 4 MiB: a whole screen of icons (twelve at the window's first size) even if each were the longest board clip
    /// (3 s, 282 KiB), so tapping around what is on screen costs no decoding; two thirds of decoding every clip.
    /// </summary>
    internal const long DefaultCapacityBytes = 4 << 20;

    /// <summary>4 s: under the window's 5 s of calm before it trims the heap, so that trim also returns these samples.</summary>
    internal const int CalmMilliseconds = 4000;

    internal static DecodedClipCache Shared { get; } = new(DefaultCapacityBytes);

    private readonly Lock gate = new();
    private readonly LinkedList<EncodedPcm> recent = new();
    private readonly long capacityBytes;
    private readonly Func<long> clock;
    private Timer? calm;
    private long bytes;
    private long lastPlay;

    /// <param name="clock">Milliseconds, for the calm that empties the cache (the system's tick count unless a test gives one).</param>
    internal DecodedClipCache(long capacityBytes, Func<long>? clock = null)
    {
        this.capacityBytes = capacityBytes;
        this.clock = clock ?? (() => Environment.TickCount64);
    }

    internal long Bytes
    {
        get
        {
            lock (gate) return bytes;
        }
    }

    /// <summary>The clip's decoded samples: the cached ones, or a decoding started now (on the worker, or here when <paramref name="decodeHere"/>).</summary>
    internal DecodedPcm Take(EncodedPcm clip, bool decodeHere)
    {
        if (clip.Short is { } all) return all;
        DecodedPcm? pending = null;
        DecodedPcm result;
        lock (gate)
        {
            lastPlay = clock();
            var node = clip.CacheNode;
            if (clip.Cached is { } hit)
            {
                recent.Remove(node);
                recent.AddFirst(node);
                result = hit;
                if (decodeHere && !hit.Complete) pending = hit;
            }
            else
            {
                result = clip.Start(decodeHere);
                clip.Cached = result;
                recent.AddFirst(node);
                bytes += clip.DecodedBytes;
                while (bytes > capacityBytes && recent.Last is { } last) Drop(last);
            }
            // One timer, pushed back on every play: an idle app has no timer ticking.
            calm ??= new Timer(static c => ((DecodedClipCache)c!).DropIfCalm(), this, Timeout.Infinite, Timeout.Infinite);
            calm.Change(CalmMilliseconds, Timeout.Infinite);
        }
        // Only clocks that are not real time ask for this: the worker is already at it, and the result is wanted whole.
        if (pending != null)
        {
            var wait = new SpinWait();
            while (!pending.Complete) wait.SpinOnce();
        }
        return result;
    }

    /// <summary>Empties the cache if no clip was played for <see cref="CalmMilliseconds"/>, else looks again when that will be so.</summary>
    internal void DropIfCalm()
    {
        lock (gate)
        {
            var left = lastPlay + CalmMilliseconds - clock();
            if (left > 0)
            {
                calm?.Change(left, Timeout.Infinite);
                return;
            }
            while (recent.Last is { } last) Drop(last);
        }
    }

    private void Drop(LinkedListNode<EncodedPcm> node)
    {
        recent.Remove(node);
        node.Value.Cached = null;
        bytes -= node.Value.DecodedBytes;
    }
}
