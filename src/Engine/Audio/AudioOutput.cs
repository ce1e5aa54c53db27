using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Where the mix goes: a device, a file or nothing. An output pulls interleaved stereo float frames at
/// <see cref="AudioSystem.OutputRate"/> from its own thread, in short blocks.
/// </summary>
public abstract class AudioOutput : IDisposable
{
    private const int ArrivalSlots = 256;
    private readonly long[] arrivalFrame = new long[ArrivalSlots];
    private readonly long[] arrivalTicks = new long[ArrivalSlots];
    private AudioSystem? system;
    private int arrivalCount;
    private bool disposed;

    /// <summary>What is playing the mix, for the log and the benchmarks ("OpenAL Soft: ...", "null", "wav:out.wav").</summary>
    public abstract string Name { get; }

    /// <summary>Whether a real device takes the mix (false for the null output and files).</summary>
    public virtual bool IsDevice => false;

    internal void Attach(AudioSystem owner)
    {
        if (system != null) throw new InvalidOperationException("An output serves one audio system.");
        system = owner;
        Start();
    }

    /// <summary>Begins pulling blocks through <see cref="Render"/> on the output's own thread.</summary>
    protected abstract void Start();

    /// <summary>Stops pulling; after it returns <see cref="Render"/> is not called again.</summary>
    protected abstract void Stop();

    /// <summary>Mixes the next frames; only the output's thread calls it.</summary>
    protected void Render(Span<float> interleavedStereo) => system?.RenderForOutput(interleavedStereo);

    /// <summary>The output frames the mixer has produced so far (the index of the next block's first frame).</summary>
    protected long FramesRendered => system?.FramesRendered ?? 0;

    /// <summary>
    /// Records when the block starting at <paramref name="firstFrame"/> will be heard: now plus what is queued ahead of
    /// it and the latency the device reports. Called by the output's thread after handing the block over.
    /// </summary>
    protected void Delivered(long firstFrame, double secondsUntilHeard)
    {
        var slot = arrivalCount % ArrivalSlots;
        arrivalFrame[slot] = firstFrame;
        arrivalTicks[slot] = Stopwatch.GetTimestamp() + (long)(secondsUntilHeard * Stopwatch.Frequency);
        Volatile.Write(ref arrivalCount, arrivalCount + 1);
    }

    /// <summary>
    /// When (in <see cref="Stopwatch"/> ticks) the output frame <paramref name="frame"/> reaches the device, from the
    /// recent deliveries; false when that block has not been delivered yet or is too long ago.
    /// </summary>
    public bool TryGetArrival(long frame, out long stopwatchTicks)
    {
        var count = Volatile.Read(ref arrivalCount);
        for (var i = count - 1; i >= 0 && i >= count - ArrivalSlots + 1; i--)
        {
            var slot = i % ArrivalSlots;
            var first = arrivalFrame[slot];
            if (first <= frame)
            {
                stopwatchTicks = arrivalTicks[slot] + (long)((frame - first) * (double)Stopwatch.Frequency / AudioSystem.OutputRate);
                return i < count - 1 || first + AudioRenderer.BlockFrames * 64 > frame;
            }
        }
        stopwatchTicks = 0;
        return false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop();
        GC.SuppressFinalize(this);
    }
}
