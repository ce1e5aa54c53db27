using NVorbis;

namespace Engine.Audio;

/// <summary>
/// An Ogg Vorbis clip kept as its file's bytes and its first <see cref="HeadFrames"/> frames decoded, in 16 bits scaled
/// to its peak. A play starts from the head at once while the decode worker makes the rest; a clip no longer than the
/// head is held decoded and needs no decoding at all.
/// </summary>
internal sealed class EncodedPcm
{
    /// <summary>
    /// 100 ms: opening a decoder takes 1-4 ms on this machine, so the worker is far ahead before a voice reaches the
    /// end of the head, even with several clips started at once under load.
    /// </summary>
    internal const int HeadFrames = 4800;

    private readonly byte[] data;
    private readonly short[] head;
    private readonly DecodedClipCache cache;

    private EncodedPcm(byte[] data, short[] head, int frames, int channels, float scale, DecodedClipCache cache)
    {
        this.data = data;
        this.head = head;
        this.cache = cache;
        Frames = frames;
        Channels = channels;
        Scale = scale;
        CacheNode = new LinkedListNode<EncodedPcm>(this);
        if (head.Length / channels >= frames) Short = new DecodedPcm(head, frames, channels);
    }

    /// <summary>
    /// Keeps <paramref name="data"/> (an Ogg Vorbis file at the output rate) and the head of <paramref name="samples"/>,
    /// its decoding at load, whose peak sets the 16-bit scale every later decoding uses.
    /// </summary>
    internal static EncodedPcm Create(byte[] data, float[] samples, int channels, DecodedClipCache cache)
    {
        var scale = AudioClip.PeakScale(samples);
        var frames = samples.Length / channels;
        var head = new short[Math.Min(frames, HeadFrames) * channels];
        AudioClip.Quantize(samples.AsSpan(0, head.Length), head, 1f / scale);
        if (frames > HeadFrames) ClipDecodeWorker.Start();
        return new EncodedPcm(data, head, frames, channels, scale, cache);
    }

    internal int Frames { get; }
    internal int Channels { get; }

    /// <summary>The factor that turns the 16-bit samples into floats.</summary>
    internal float Scale { get; }

    internal long DecodedBytes => (long)Frames * Channels * sizeof(short);

    /// <summary>Bytes held while nothing plays: the file and the head.</summary>
    internal long HeldBytes => data.Length + head.Length * sizeof(short);

    /// <summary>The whole clip, for a clip no longer than the head.</summary>
    internal DecodedPcm? Short { get; }

    // The cache's, under its lock.
    internal DecodedPcm? Cached;
    internal LinkedListNode<EncodedPcm> CacheNode { get; }

    /// <summary>The samples for a play: from the cache, or being decoded from now on.</summary>
    internal DecodedPcm ForPlay(bool decodeHere) => cache.Take(this, decodeHere);

    /// <summary>A new decoding, queued to the worker or (<paramref name="decodeHere"/>) done before returning.</summary>
    internal DecodedPcm Start(bool decodeHere)
    {
        var pcm = new DecodedPcm(head, Frames, Channels);
        var job = new ClipDecodeJob(this, pcm);
        if (decodeHere)
        {
            var scratch = new float[ClipDecodeJob.ChunkFrames * Channels];
            while (job.Step(scratch)) { }
        }
        else ClipDecodeWorker.Enqueue(job);
        return pcm;
    }

    /// <summary>Every sample as the mixer plays it, decoded now on the calling thread.</summary>
    internal float[] DecodeAll()
    {
        var all = (Short ?? Start(decodeHere: true)).ToArray();
        var result = new float[Frames * Channels];
        for (var i = 0; i < result.Length; i++) result[i] = all[i] * Scale;
        return result;
    }

    internal VorbisReader OpenReader() => new(new MemoryStream(data, writable: false), closeOnDispose: true);
}
