namespace Engine.Audio;

/// <summary>
/// One decoding of an encoded clip into 16-bit samples, shared by every voice that plays it. The decode worker fills
/// it front to back and publishes how many frames are ready; the mixer reads only those, so neither ever waits on the
/// other. Until the worker has made the whole array, the clip's decoded head stands in for it.
/// </summary>
internal sealed class DecodedPcm
{
    private readonly short[] head;
    private volatile short[]? whole;
    private int ready;

    internal DecodedPcm(short[] head, int frames, int channels)
    {
        this.head = head;
        Frames = frames;
        Channels = channels;
        ready = head.Length / channels;
        if (ready >= frames) whole = head;
    }

    internal int Frames { get; }
    internal int Channels { get; }
    internal int HeadFrames => head.Length / Channels;

    /// <summary>Frames that may be read; never goes down.</summary>
    internal int Ready => Volatile.Read(ref ready);

    internal bool Complete => Ready >= Frames;

    /// <summary>The array holding the first <paramref name="ready"/> frames (a value <see cref="Ready"/> gave).</summary>
    internal short[] SamplesUpTo(int ready) => ready > HeadFrames ? whole! : head;

    /// <summary>Decoder side: the array to fill, made on first use with the head already in it.</summary>
    internal short[] Whole()
    {
        if (whole is { } w) return w;
        // Left uninitialised: nothing past the published count is read, and the decoder writes every frame before publishing it.
        var made = GC.AllocateUninitializedArray<short>(Frames * Channels);
        head.CopyTo(made, 0);
        whole = made;
        return made;
    }

    /// <summary>Decoder side (one thread): the frames before <paramref name="frames"/> are written.</summary>
    internal void Publish(int frames)
    {
        frames = Math.Min(frames, Frames);
        if (frames > ready) Volatile.Write(ref ready, frames);
    }
}
