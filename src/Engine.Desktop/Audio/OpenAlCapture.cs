using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// A microphone through OpenAL Soft's capture, added into the Stream output as it leaves. The Stream device's thread
/// takes what was captured at each of its updates; whatever piles up beyond <see cref="BacklogFrames"/> is dropped, so
/// the microphone reaches the Stream output at most 10 ms (plus the capture device's own period) after it was heard.
/// </summary>
internal sealed unsafe class OpenAlCapture : IAudioInputMix, IDisposable
{
    /// <summary>The most captured sound held back: 480 frames, 10 ms.</summary>
    public const int BacklogFrames = AudioSystem.OutputRate / 100;

    /// <summary>The capture ring OpenAL keeps: 100 ms, so a late Stream update loses nothing before it is dropped here.</summary>
    private const int RingFrames = AudioSystem.OutputRate / 10;

    private readonly OpenAl al;
    private readonly IntPtr device;
    private readonly short[] scratch = new short[RingFrames];
    private volatile float gain = 1f;
    private volatile bool mute;
    private bool closed;
    private long heldTicks;

    private OpenAlCapture(OpenAl al, IntPtr device, string name)
    {
        this.al = al;
        this.device = device;
        Name = name;
    }

    public string Name { get; }

    /// <summary>How much was waiting at the last update, in seconds: the microphone's delay on our side.</summary>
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
            var frames = interleavedStereo.Length / 2;
            var extra = available - frames - BacklogFrames;
            fixed (short* s = scratch)
            {
                while (extra > 0)
                {
                    var n = Math.Min(extra, scratch.Length);
                    al.alcCaptureSamples(device, s, n);
                    extra -= n;
                    available -= n;
                }
                var take = Math.Min(Math.Min(available, frames), scratch.Length);
                if (take <= 0) return;
                al.alcCaptureSamples(device, s, take);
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
