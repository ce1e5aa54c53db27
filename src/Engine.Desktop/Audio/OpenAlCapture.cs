using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// A microphone through OpenAL Soft's capture, added into the Stream output as it leaves. The Stream device's thread
/// takes what was captured at each of its updates, paced by an <see cref="InputPacer"/>: what is held back may reach
/// one capture fragment plus one Stream update (and 10 ms), beyond which the oldest is dropped (a microphone clock
/// faster than the Stream's), and a few frames are repeated when the microphone's clock runs slower, so it neither
/// lags further nor leaves gaps.
/// </summary>
internal sealed unsafe class OpenAlCapture : IAudioInputMix, IDisposable
{
    /// <summary>The capture ring OpenAL keeps: 100 ms, so a late Stream update loses nothing before it is dropped here.</summary>
    private const int RingFrames = AudioSystem.OutputRate / 10;

    private readonly OpenAl al;
    private readonly IntPtr device;
    private readonly short[] scratch = new short[RingFrames];
    private volatile float gain = 1f;
    private volatile bool mute;
    private bool closed;
    private readonly InputPacer pacer = new();
    private long heldTicks;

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
            var available = al.AlcInt(device, OpenAl.AlcCaptureSamples);
            var frames = Math.Min(interleavedStereo.Length / 2, scratch.Length);
            var (drop, take, spread) = pacer.Next(available, frames);
            fixed (short* s = scratch)
            {
                while (drop > 0)
                {
                    var n = Math.Min(drop, scratch.Length);
                    al.alcCaptureSamples(device, s, n);
                    drop -= n;
                }
                Interlocked.Exchange(ref heldTicks, pacer.Held);
                if (take <= 0) return;
                al.alcCaptureSamples(device, s, take);
            }
            if (!mute) InputPacer.MixSpread(scratch.AsSpan(0, take), spread, gain / 32768f, interleavedStereo);
        }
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
