using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// A microphone through OpenAL Soft's capture, added into the Stream output as it leaves. The Stream device's thread
/// takes what was captured at each of its updates. Capture arrives in fragments (PulseAudio hands OpenAL 10 to 50 ms
/// at a time), so what is held back may reach one fragment plus one Stream update; anything beyond that (the two
/// clocks drifting apart) is dropped, so the microphone reaches the Stream output at most one capture fragment plus
/// one update (and 10 ms) after it was captured. While the Stream output rests, <see cref="Listen"/> takes what comes
/// instead and keeps its newest piece, so the start of what wakes the Stream is not lost.
/// </summary>
internal sealed unsafe class OpenAlCapture : IAudioInputMix, IDisposable
{
    /// <summary>Held back beyond a fragment and an update before the rest is dropped: 480 frames, 10 ms.</summary>
    public const int BacklogFrames = AudioSystem.OutputRate / 100;

    /// <summary>The capture ring OpenAL keeps: 100 ms, so a late Stream update loses nothing before it is dropped here.</summary>
    private const int RingFrames = AudioSystem.OutputRate / 10;

    private readonly OpenAl al;
    private readonly IntPtr device;
    /// <summary>Kept from a rest for the Stream's first updates: a whole fragment (up to 50 ms) and the backlog.</summary>
    private const int KeptFrames = AudioSystem.OutputRate / 20 + BacklogFrames;

    private readonly short[] scratch = new short[RingFrames];
    private readonly short[] kept = new short[KeptFrames];
    private int keptCount;
    private volatile float gain = 1f;
    private volatile bool mute;
    private bool closed;
    private long heldTicks;
    private int leftOver;
    private int fragment;

    private OpenAlCapture(OpenAl al, IntPtr device, string name)
    {
        this.al = al;
        this.device = device;
        Name = name;
    }

    public string Name { get; }

    /// <summary>How much was waiting after the last update, in seconds: the microphone's delay on our side.</summary>
    public double HeldSeconds => Interlocked.Read(ref heldTicks) / (double)AudioSystem.OutputRate;

    public static OpenAlCapture? TryOpen(OpenAl al, string? name, out string? reason)
    {
        reason = null;
        if (al.alcCaptureOpenDevice == null || al.alcCaptureSamples == null || al.alcCaptureStart == null)
        {
            reason = "this OpenAL cannot capture";
            return null;
        }
        var bytes = string.IsNullOrEmpty(name) ? null : System.Text.Encoding.UTF8.GetBytes(name + "\0");
        IntPtr device;
        fixed (byte* n = bytes) device = al.alcCaptureOpenDevice(n, AudioSystem.OutputRate, OpenAl.AlFormatMono16, RingFrames);
        if (device == IntPtr.Zero)
        {
            reason = string.IsNullOrEmpty(name) ? "OpenAL found no capture device" : $"OpenAL could not open the capture device '{name}'";
            return null;
        }
        var actual = al.AlcString(device, OpenAl.AlcCaptureDeviceSpecifier) ?? name ?? "default";
        al.alcCaptureStart(device);
        return new OpenAlCapture(al, device, actual);
    }

    public void SetLevelDecibels(float db) => gain = db <= -80f ? 0f : MathF.Pow(10f, Math.Clamp(db, -80f, 12f) / 20f);

    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    public void MixInto(Span<float> interleavedStereo)
    {
        lock (scratch)
        {
            if (closed) return;
            // What a rest kept comes before what OpenAL holds.
            var available = keptCount + al.AlcInt(device, OpenAl.AlcCaptureSamples);
            var frames = interleavedStereo.Length / 2;
            // The largest piece that came at once since the last look, forgotten slowly so one late piece does not hold the delay up.
            fragment = Math.Max(available - leftOver, fragment - 1);
            var extra = available - fragment - frames - BacklogFrames;
            fixed (short* s = scratch)
            {
                var dropKept = Math.Min(Math.Max(extra, 0), keptCount);
                TakeKept(dropKept, Span<short>.Empty);
                extra -= dropKept;
                available -= dropKept;
                while (extra > 0)
                {
                    var n = Math.Min(extra, scratch.Length);
                    al.alcCaptureSamples(device, s, n);
                    extra -= n;
                    available -= n;
                }
                var take = Math.Min(Math.Min(available, frames), scratch.Length);
                leftOver = available - Math.Max(take, 0);
                if (take <= 0) return;
                var fromKept = Math.Min(take, keptCount);
                TakeKept(fromKept, scratch);
                if (take > fromKept) al.alcCaptureSamples(device, s + fromKept, take - fromKept);
                Interlocked.Exchange(ref heldTicks, available - take);
                if (mute) return;
                var g = gain / 32768f;
                for (var i = 0; i < take; i++)
                {
                    var v = scratch[i] * g;
                    interleavedStereo[2 * i] += v;
                    interleavedStereo[2 * i + 1] += v;
                }
            }
        }
    }

    /// <summary>
    /// While the Stream output rests: takes what was captured, keeps its newest piece for the Stream's next updates, and
    /// says whether any of it is above <see cref="OutputFanOut.SilenceLevel"/> at the level set (never while muted).
    /// </summary>
    public bool Listen()
    {
        lock (scratch)
        {
            if (closed || mute) return false;
            var available = al.AlcInt(device, OpenAl.AlcCaptureSamples);
            var loudest = 0;
            fixed (short* s = scratch)
            {
                while (available > 0)
                {
                    var n = Math.Min(available, scratch.Length);
                    al.alcCaptureSamples(device, s, n);
                    available -= n;
                    foreach (var v in scratch.AsSpan(0, n)) loudest = Math.Max(loudest, Math.Abs((int)v));
                    Keep(scratch.AsSpan(0, n));
                }
            }
            // All that is held now is what was kept: the next update sees only what arrives after it as a new piece.
            leftOver = keptCount;
            return loudest * gain / 32768f > OutputFanOut.SilenceLevel;
        }
    }

    private void Keep(ReadOnlySpan<short> frames)
    {
        if (frames.Length >= kept.Length)
        {
            frames[^kept.Length..].CopyTo(kept);
            keptCount = kept.Length;
            return;
        }
        var over = keptCount + frames.Length - kept.Length;
        if (over > 0) TakeKept(over, Span<short>.Empty);
        frames.CopyTo(kept.AsSpan(keptCount));
        keptCount += frames.Length;
    }

    // Moves the oldest n kept frames into `into` (or drops them when it is empty).
    private void TakeKept(int n, Span<short> into)
    {
        if (n <= 0) return;
        if (!into.IsEmpty) kept.AsSpan(0, n).CopyTo(into);
        kept.AsSpan(n, keptCount - n).CopyTo(kept);
        keptCount -= n;
    }

    public void Dispose()
    {
        lock (scratch)
        {
            if (closed) return;
            closed = true;
            if (al.alcCaptureStop != null) al.alcCaptureStop(device);
            if (al.alcCaptureCloseDevice != null) al.alcCaptureCloseDevice(device);
        }
    }
}
