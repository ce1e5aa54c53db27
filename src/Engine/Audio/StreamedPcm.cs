using System.Buffers;

namespace Engine.Audio;

/// <summary>
/// One play of a <see cref="StreamedClip"/>: a ring of decoded pieces (<see cref="Capacity"/> frames, under 3 s at the
/// output rate) that the stream worker fills from the file ahead of the mixer and the mixer plays from, each side
/// moving only its own counter, so neither waits for or locks out the other. The worker takes pieces as it first
/// fills them and gives them all back once the mixer lets go of the play. Underrun (the disk slower than playback):
/// the mixer plays silence for what is missing and moves on, and the worker drops those frames when they come, so the
/// sound keeps its time. A file that fails to read ends the play after what is already decoded.
/// </summary>
internal sealed class StreamedPcm
{
    /// <summary>Frames per piece: 85 ms, and a stereo piece of floats stays under the collector's large-object size.</summary>
    internal const int PieceFrames = 4096;

    internal const int PieceCount = 32;
    internal const int Capacity = PieceFrames * PieceCount;

    private const int Running = 0, Ended = 1, Failed = 2;

    private readonly StreamedClip clip;
    private readonly Voice voice;
    private readonly StreamLedger ledger;
    private readonly float[]?[] pieces = new float[]?[PieceCount];
    private readonly int pieceSamples;

    // Worker side.
    private long written;
    private AudioStreamReader? reader;
    private StreamResampler? resampler;
    private float[] input = [];
    private long passLeft;
    private bool passOver;
    private long held;

    // Mixer side.
    private long read;

    private volatile int state;
    private volatile bool released;

    internal StreamedPcm(StreamedClip clip, Voice voice, StreamLedger ledger, bool waitForData)
    {
        this.clip = clip;
        this.voice = voice;
        this.ledger = ledger;
        WaitForData = waitForData;
        pieceSamples = PieceFrames * clip.Channels;
        passLeft = clip.Frames;
    }

    internal int Channels => clip.Channels;

    /// <summary>Frames of one pass through the stretch.</summary>
    internal int Frames => clip.Frames;

    /// <summary>The mixer waits for the worker rather than playing silence: for clocks that are not real time.</summary>
    internal bool WaitForData { get; }

    internal bool Released => released;

    /// <summary>Nothing more will come: the stretch was read to its end, or the file failed.</summary>
    internal bool Finished => state != Running;

    internal bool HasFailed => state == Failed;

    // ---- mixer side ----

    /// <summary>Frames decoded and not yet played.</summary>
    internal int Available => (int)Math.Max(0, Volatile.Read(ref written) - read);

    /// <summary>True once the worker has made a frame, or has nothing to make: before that a play has not begun.</summary>
    internal bool Started => Volatile.Read(ref written) > 0 || Finished;

    /// <summary>Frames played (or passed over as silence) so far.</summary>
    internal long Played => read;

    /// <summary>Up to <paramref name="most"/> decoded frames from the play position on, fewer where a piece ends.</summary>
    internal ReadOnlySpan<float> Peek(int most)
    {
        var at = (int)(read % Capacity);
        var inPiece = at % PieceFrames;
        var n = Math.Min(Math.Min(most, Available), PieceFrames - inPiece);
        return pieces[at / PieceFrames].AsSpan(inPiece * clip.Channels, n * clip.Channels);
    }

    /// <summary>The mixer is done with <paramref name="frames"/> frames: played, or (underrun) passed over as silence.</summary>
    internal void Advance(int frames) => Volatile.Write(ref read, read + frames);

    /// <summary>Counts a block in which the disk had not kept up.</summary>
    internal void Underrun() => ledger.Underrun();

    /// <summary>The mixer lets go of this play; the worker closes the file and gives the pieces back.</summary>
    internal void Release() => released = true;

    /// <summary>For a clock that is not real time: waits until the worker has decoded more or has finished.</summary>
    internal void WaitForWorker()
    {
        var wait = new SpinWait();
        while (Available == 0 && !Finished)
        {
            StreamReadWorker.Wake();
            wait.SpinOnce();
        }
    }

    // ---- worker side ----

    /// <summary>Frames decoded and not yet played, as the worker sees it (for choosing whom to fill first).</summary>
    internal long Buffered => written - Volatile.Read(ref read);

    /// <summary>True when there is room for a piece or frames to drop after an underrun.</summary>
    internal bool WantsFill => !Finished && !released && Capacity - Buffered >= PieceFrames / 2;

    /// <summary>Decodes up to one piece into the ring; a failure ends the play and is kept for the log.</summary>
    internal void Fill(float[] scratch)
    {
        try
        {
            // A file deleted behind the app's back would go on reading from its open handle on some systems.
            if (!File.Exists(clip.Path)) throw new FileNotFoundException("the file was removed");
            var behind = Volatile.Read(ref read) - written;
            int made;
            if (behind > 0)
            {
                // The mixer played silence for these frames: decode and drop them, so the sound keeps its time.
                made = Produce(scratch, 0, (int)Math.Min(behind, scratch.Length / clip.Channels));
            }
            else
            {
                var at = (int)(written % Capacity);
                var inPiece = at % PieceFrames;
                var piece = pieces[at / PieceFrames] ??= Take();
                made = Produce(piece, inPiece * clip.Channels, (int)Math.Min(PieceFrames - inPiece, Capacity - Buffered));
            }
            if (made > 0) Volatile.Write(ref written, written + made);
            // Only after the last frames are published, so the mixer never takes the end for the last it has.
            if (passOver) state = Ended;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged file makes the decoding libraries throw all kinds of exceptions; each ends this play only.
            ledger.Failures.Enqueue((clip.Path, e.Message));
            state = Failed;
            CloseReader();
        }
    }

    /// <summary>Closes the file and gives the pieces back: once released, on the worker.</summary>
    internal void Dispose()
    {
        CloseReader();
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] is not { } p) continue;
            ArrayPool<float>.Shared.Return(p);
            pieces[i] = null;
        }
        ledger.Hold(-held);
        held = 0;
    }

    private float[] Take()
    {
        held += pieceSamples * sizeof(float);
        ledger.Hold(pieceSamples * sizeof(float));
        return ArrayPool<float>.Shared.Rent(pieceSamples);
    }

    // Decodes up to frames frames of the stretch into buffer from offset on, with its gain; 0 once the play has ended.
    private int Produce(float[] buffer, int offset, int frames)
    {
        var ch = clip.Channels;
        var made = 0;
        while (made < frames)
        {
            if (passLeft == 0)
            {
                CloseReader();
                // A looping voice starts the stretch again from its first frame.
                if (!voice.Loop || clip.Frames == 0)
                {
                    passOver = true;
                    break;
                }
                passLeft = clip.Frames;
            }
            reader ??= OpenReader();
            var most = (int)Math.Min(frames - made, passLeft);
            var at = offset + made * ch;
            var n = resampler == null ? reader.Read(buffer, at, most * ch) / ch : resampler.Fill(reader, input, buffer.AsSpan(at, most * ch));
            if (n == 0)
            {
                // The file ended before the length it was loaded with: the pass ends here.
                passLeft = 0;
                continue;
            }
            passLeft -= n;
            made += n;
        }
        var samples = buffer.AsSpan(offset, made * ch);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i] * clip.Gain;
            // A NaN from a damaged stream would poison every voice it is mixed with.
            samples[i] = float.IsFinite(s) ? s : 0;
        }
        return made;
    }

    private AudioStreamReader OpenReader()
    {
        var r = clip.Open();
        if (clip.FileRate != AudioSystem.OutputRate)
        {
            resampler = new StreamResampler(clip.Channels, clip.FileRate, AudioSystem.OutputRate, PieceFrames);
            if (input.Length < pieceSamples) input = new float[pieceSamples];
        }
        return r;
    }

    private void CloseReader()
    {
        reader?.Dispose();
        reader = null;
        resampler = null;
    }
}
