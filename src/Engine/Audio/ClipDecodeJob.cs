using NVorbis;

namespace Engine.Audio;

/// <summary>One decoding of an encoded clip into its <see cref="DecodedPcm"/>, a chunk at a time.</summary>
internal sealed class ClipDecodeJob(EncodedPcm clip, DecodedPcm target)
{
    /// <summary>Frames decoded per step: about 85 ms of sound for a fraction of a millisecond's work.</summary>
    internal const int ChunkFrames = 4096;

    private VorbisReader? reader;
    private int decoded;

    /// <summary>Frames published so far: the job with the fewest is the nearest to being caught up by a voice.</summary>
    internal int Decoded => decoded;

    /// <summary>Decodes one chunk; false once the samples are complete. A stream that fails or ends early leaves silence for the rest.</summary>
    internal bool Step(float[] scratch)
    {
        try
        {
            reader ??= clip.OpenReader();
            var ch = clip.Channels;
            var n = VorbisReads.Read(reader, scratch, 0, Math.Min(ChunkFrames, clip.Frames - decoded) * ch, decoded) / ch;
            if (n <= 0) return Finish();
            // The head is in place already, as the load's decoding made it (this decoding makes the same values).
            var from = Math.Max(decoded, target.HeadFrames);
            if (decoded + n > from) target.Write(from, scratch.AsSpan((from - decoded) * ch, (decoded + n - from) * ch), 1f / clip.Scale);
            decoded += n;
            target.Publish(decoded);
            return decoded < clip.Frames ? true : Finish();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Interlocked.Increment(ref ClipDecodeWorker.failures);
            return Finish();
        }
    }

    private bool Finish()
    {
        reader?.Dispose();
        reader = null;
        if (!target.Complete) target.CompleteWithSilence();
        return false;
    }
}
