namespace Engine.Audio;

/// <summary>
/// The decoded samples of the clips played last, up to a size in bytes, so that tapping the same few sounds again
/// costs no decoding (a decoder allocates about 0.6 MB to open a stream and 0.3 MB per second it decodes). A clip
/// pushed out keeps playing wherever it plays; its samples go once the last voice lets go of them. Used by the thread
/// that plays clips; the mixer never touches it.
/// </summary>
internal sealed class DecodedClipCache(long capacityBytes)
{
    /// <summary>1 MiB: the three longest board clips (3 s each) or about six typical ones, a sixth of decoding them all.</summary>
    internal const long DefaultCapacityBytes = 1 << 20;

    internal static DecodedClipCache Shared { get; } = new(DefaultCapacityBytes);

    private readonly object gate = new();
    private readonly LinkedList<EncodedPcm> recent = new();
    private long bytes;

    internal long CapacityBytes => capacityBytes;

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
                while (bytes > capacityBytes && recent.Last is { } last)
                {
                    recent.RemoveLast();
                    last.Value.Cached = null;
                    bytes -= last.Value.DecodedBytes;
                }
            }
        }
        // Only clocks that are not real time ask for this: the worker is already at it, and the result is wanted whole.
        if (pending != null)
        {
            var wait = new SpinWait();
            while (!pending.Complete) wait.SpinOnce();
        }
        return result;
    }
}
