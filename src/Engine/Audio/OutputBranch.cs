namespace Engine.Audio;

/// <summary>
/// One output of an <see cref="OutputFanOut"/>: its level, whether a device takes it now, and the ring holding the
/// frames the other outputs' clocks mixed ahead of this one's. The ring always holds a contiguous run of the mix that
/// ends at the newest mixed frame, so its first frame's index says exactly where this output is in the mix.
/// </summary>
public sealed class OutputBranch
{
    private readonly float[] ring;
    private int head;
    private int fill;
    private volatile float gain = 1f;

    internal OutputBranch(OutputRole role, int capacityFrames)
    {
        Role = role;
        CapacityFrames = capacityFrames;
        ring = new float[capacityFrames * 2];
    }

    public OutputRole Role { get; }

    /// <summary>The most frames this output can lag the one ahead of it; beyond it the oldest are dropped.</summary>
    public int CapacityFrames { get; }

    /// <summary>Linear gain applied as the frames leave (1 = the mix as it is).</summary>
    public float Gain
    {
        get => gain;
        set => gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
    }

    /// <summary>Sets <see cref="Gain"/> from decibels; -80 dB or lower is silence.</summary>
    public void SetLevelDecibels(float db) => Gain = db <= -80f ? 0f : MathF.Pow(10f, Math.Clamp(db, -80f, 12f) / 20f);

    /// <summary>Captured sound added to this output only (the microphone on the Stream output), or none.</summary>
    public IAudioInputMix? Input { get; set; }

    /// <summary>A device is pulling this output now; only live outputs are handed the frames others mix.</summary>
    public bool Live { get; internal set; }

    /// <summary>Frames dropped because this output's clock fell a whole ring behind (or stopped pulling).</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Frames this output has handed to its device.</summary>
    public long FramesOut { get; private set; }

    /// <summary>Index in the mix of the next frame this output hands out.</summary>
    public long NextFrame { get; internal set; }

    internal int Fill => fill;

    // Everything below runs under the fan-out's lock.
    internal void Clear() => head = fill = 0;

    internal int Take(Span<float> into, int frames)
    {
        var n = Math.Min(frames, fill);
        var first = Math.Min(n, CapacityFrames - head);
        ring.AsSpan(head * 2, first * 2).CopyTo(into);
        if (n > first) ring.AsSpan(0, (n - first) * 2).CopyTo(into[(first * 2)..]);
        head = (head + n) % CapacityFrames;
        fill -= n;
        return n;
    }

    internal void Append(ReadOnlySpan<float> frames)
    {
        var n = frames.Length / 2;
        if (n >= CapacityFrames)
        {
            // Only the newest ring's worth can matter.
            DroppedFrames += fill + (n - CapacityFrames);
            frames = frames[((n - CapacityFrames) * 2)..];
            head = 0;
            fill = 0;
            n = CapacityFrames;
        }
        var over = fill + n - CapacityFrames;
        if (over > 0)
        {
            // The slower clock loses only what it is behind by beyond the ring, a few frames at a time.
            head = (head + over) % CapacityFrames;
            fill -= over;
            DroppedFrames += over;
        }
        var tail = (head + fill) % CapacityFrames;
        var first = Math.Min(n, CapacityFrames - tail);
        frames[..(first * 2)].CopyTo(ring.AsSpan(tail * 2));
        if (n > first) frames[(first * 2)..].CopyTo(ring);
        fill += n;
    }

    internal void Finish(Span<float> frames)
    {
        var g = gain;
        if (g != 1f)
            for (var i = 0; i < frames.Length; i++) frames[i] *= g;
        if (Input is { } input)
        {
            input.MixInto(frames);
            for (var i = 0; i < frames.Length; i++) frames[i] = Math.Clamp(frames[i], -1f, 1f);
        }
        else if (g > 1f)
            for (var i = 0; i < frames.Length; i++) frames[i] = Math.Clamp(frames[i], -1f, 1f);
        FramesOut += frames.Length / 2;
    }
}
