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
    private readonly int[] arrivalFrames = new int[ArrivalSlots];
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
    protected internal void Render(Span<float> interleavedStereo) => RenderFrames(interleavedStereo, true);

    /// <summary>
    /// Mixes the next frames without taking queued plays and stops: the silence that fell due while an idle output
    /// napped, written before a play that woke it, so the play lands where its moment is and not back in the nap.
    /// </summary>
    protected internal void RenderIdle(Span<float> interleavedStereo) => RenderFrames(interleavedStereo, false);

    /// <summary>Where every render goes; an output pulled from several threads serialises them here.</summary>
    private protected virtual void RenderFrames(Span<float> interleavedStereo, bool takeCommands) => system?.RenderForOutput(interleavedStereo, takeCommands);

    /// <summary>The output frames the mixer has produced so far (the index of the next block's first frame).</summary>
    protected internal long FramesRendered => system?.FramesRendered ?? 0;

    /// <summary>Nothing plays and nothing is asked to: the mix would be silence.</summary>
    protected internal bool MixIdle => system?.RendererIdle ?? true;

    /// <summary>Naps until a play or stop is asked for, or the timeout passes; true when one was.</summary>
    protected internal bool WaitForCommand(int milliseconds)
    {
        if (system != null) return system.WaitForCommand(milliseconds);
        Thread.Sleep(milliseconds);
        return false;
    }

    /// <summary>
    /// Records when the <paramref name="frames"/> frames starting at output frame <paramref name="firstFrame"/> will be
    /// heard: now plus what is queued ahead of them and the latency the device reports. Called by the output's thread
    /// right after handing them over.
    /// </summary>
    protected internal void Delivered(long firstFrame, int frames, double secondsUntilHeard)
    {
        var slot = arrivalCount % ArrivalSlots;
        arrivalFrame[slot] = firstFrame;
        arrivalFrames[slot] = frames;
        arrivalTicks[slot] = Stopwatch.GetTimestamp() + (long)(secondsUntilHeard * Stopwatch.Frequency);
        Volatile.Write(ref arrivalCount, arrivalCount + 1);
    }

    /// <summary>
    /// When (in <see cref="Stopwatch"/> ticks) output frame <paramref name="frame"/> reaches the device; false until the
    /// output has handed it over, or when that was too long ago to remember.
    /// </summary>
    public bool TryGetArrival(long frame, out long stopwatchTicks)
    {
        var count = Volatile.Read(ref arrivalCount);
        for (var i = count - 1; i >= 0 && i > count - ArrivalSlots; i--)
        {
            var slot = i % ArrivalSlots;
            var first = arrivalFrame[slot];
            if (frame >= first + arrivalFrames[slot]) break;
            if (frame >= first)
            {
                stopwatchTicks = arrivalTicks[slot] + (long)((frame - first) * (double)Stopwatch.Frequency / AudioSystem.OutputRate);
                return true;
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
