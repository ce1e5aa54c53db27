namespace Engine.Audio;

/// <summary>
/// One decoding of an encoded clip into 16-bit samples, shared by every voice that plays it. The decode worker fills
/// it front to back and publishes how many frames are ready; the mixer reads only those, so neither ever waits on the
/// other. The samples live in pieces of 64 KB, under the size the collector treats as large: a large array made on
/// each play would set off a full collection every few plays. Until the worker has made the first piece, the clip's
/// decoded head stands in for it.
/// </summary>
internal sealed class DecodedPcm
{
    /// <summary>Samples per piece: 64 KB.</summary>
    internal const int PieceSamples = 32768;

    private readonly short[] head;
    private readonly short[]?[] pieces;
    private readonly int pieceFrames;
    private int ready;

    internal DecodedPcm(short[] head, int frames, int channels)
    {
        this.head = head;
        Frames = frames;
        Channels = channels;
        pieceFrames = PieceSamples / channels;
        pieces = new short[]?[(frames + pieceFrames - 1) / pieceFrames];
        ready = Math.Min(head.Length / channels, frames);
    }

    internal int Frames { get; }
    internal int Channels { get; }
    internal int HeadFrames => head.Length / Channels;

    /// <summary>Frames that may be read; never goes down.</summary>
    internal int Ready => Volatile.Read(ref ready);

    internal bool Complete => Ready >= Frames;

    /// <summary>
    /// Mixer side: up to <paramref name="most"/> frames from <paramref name="frame"/> on, all below <paramref name="ready"/>
    /// (a value <see cref="Ready"/> gave); fewer where a piece ends.
    /// </summary>
    internal ReadOnlySpan<short> Samples(int frame, int ready, int most)
    {
        most = Math.Min(most, ready - frame);
        if (ready <= HeadFrames) return head.AsSpan(frame * Channels, most * Channels);
        var p = frame / pieceFrames;
        var at = frame - p * pieceFrames;
        return pieces[p]!.AsSpan(at * Channels, Math.Min(most, pieceFrames - at) * Channels);
    }

    /// <summary>Decoder side (one thread): stores frames from <paramref name="frame"/> on, rounded to 16-bit steps; publishes nothing.</summary>
    internal void Write(int frame, ReadOnlySpan<float> samples, float inverseScale)
    {
        while (!samples.IsEmpty && frame < Frames)
        {
            var p = frame / pieceFrames;
            var at = frame - p * pieceFrames;
            var n = Math.Min(samples.Length / Channels, Math.Min(pieceFrames - at, Frames - frame));
            AudioClip.Quantize(samples[..(n * Channels)], Piece(p).AsSpan(at * Channels, n * Channels), inverseScale);
            samples = samples[(n * Channels)..];
            frame += n;
        }
    }

    /// <summary>Decoder side: the frames before <paramref name="frames"/> are written.</summary>
    internal void Publish(int frames)
    {
        frames = Math.Min(frames, Frames);
        if (frames > ready) Volatile.Write(ref ready, frames);
    }

    /// <summary>Decoder side: everything not written yet is silence, and ready.</summary>
    internal void CompleteWithSilence()
    {
        for (var p = 0; p < pieces.Length; p++) Piece(p);
        Publish(Frames);
    }

    /// <summary>Every sample, once complete.</summary>
    internal short[] ToArray()
    {
        var all = new short[Frames * Channels];
        for (var f = 0; f < Frames;)
        {
            var s = Samples(f, Frames, Frames - f);
            s.CopyTo(all.AsSpan(f * Channels));
            f += s.Length / Channels;
        }
        return all;
    }

    // A new piece is silence; the first starts with the head, which the decoder does not write again.
    private short[] Piece(int p)
    {
        if (pieces[p] is { } piece) return piece;
        piece = new short[Math.Min(pieceFrames, Frames - p * pieceFrames) * Channels];
        if (p == 0) head.AsSpan(0, Math.Min(head.Length, piece.Length)).CopyTo(piece);
        pieces[p] = piece;
        return piece;
    }
}
