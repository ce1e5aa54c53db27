using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// A microphone through OpenAL Soft's capture, added into the Stream output as it leaves. The Stream device's thread
/// takes what was captured at each of its updates. Capture arrives in fragments (PulseAudio hands OpenAL 10 to 50 ms
/// at a time), so what is held back may reach one fragment plus one Stream update; anything beyond that (the two
/// clocks drifting apart) is dropped, so the microphone reaches the Stream output at most one capture fragment plus
/// one update (and 10 ms) after it was captured.
/// </summary>
internal sealed unsafe class OpenAlCapture : IAudioInputMix, IDisposable
{
    /// <summary>Held back beyond a fragment and an update before the rest is dropped: 480 frames, 10 ms.</summary>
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
            var available = al.AlcInt(device, OpenAl.AlcCaptureSamples);
            var frames = interleavedStereo.Length / 2;
            // The largest piece that came at once since the last look, forgotten slowly so one late piece does not hold the delay up.
            fragment = Math.Max(available - leftOver, fragment - 1);
            var extra = available - fragment - frames - BacklogFrames;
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
                leftOver = available - Math.Max(take, 0);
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
