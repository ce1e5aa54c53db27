using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// A microphone through OpenAL Soft's capture, added into the Stream output as it leaves. The Stream device's thread
/// takes what was captured at each of its updates, paced by an <see cref="InputPacer"/>: what is held back may reach
/// one capture fragment plus one Stream update (and 10 ms), beyond which the oldest is dropped (a microphone clock
/// faster than the Stream's), and a few frames are repeated when the microphone's clock runs slower, so it neither
/// lags further nor leaves gaps. While the Stream output rests, <see cref="Listen"/> takes what comes instead and keeps
/// what follows the start of any sound in it (and a few milliseconds before), so the start of what wakes the Stream is
/// not lost: the Stream plays it first and then takes the delay back.
/// </summary>
internal sealed unsafe class OpenAlCapture : IAudioInputMix, IDisposable
{
    /// <summary>
    /// The capture ring OpenAL keeps: 200 ms, so neither a late Stream update nor a look while resting loses anything
    /// before it is dropped here. OpenAL Soft's PulseAudio capture counts the piece last read in its ring until the next
    /// read, so a look while resting (every <see cref="OutputFanOut.RestLookMilliseconds"/>) needs room for that piece, all
    /// that came since, and a look that comes late.
    /// </summary>
    private const int RingFrames = AudioSystem.OutputRate / 5;

    private readonly OpenAl al;
    private readonly IntPtr device;

    /// <summary>
    /// The most a rest keeps for the Stream's first updates: all that one look while resting can find after the start
    /// of a sound (the time between two looks, a piece of up to 50 ms that came just before) and the backlog.
    /// </summary>
    private const int KeptFrames = AudioSystem.OutputRate * OutputFanOut.RestLookMilliseconds / 1000 + AudioSystem.OutputRate / 20 + InputPacer.BacklogFrames;

    /// <summary>Kept from before the start of a sound, so its first wave is whole: 5 ms.</summary>
    private const int LeadFrames = AudioSystem.OutputRate / 200;

    // An update may take a few frames more than it plays while a rest's delay is taken back.
    private readonly short[] scratch = new short[RingFrames + RingFrames / InputPacer.PadShare];
    private readonly short[] kept = new short[KeptFrames];
    private int keptCount;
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
            // What a rest kept comes before what OpenAL holds.
            var available = keptCount + al.AlcInt(device, OpenAl.AlcCaptureSamples);
            var frames = Math.Min(interleavedStereo.Length / 2, RingFrames);
            var (drop, take, spread) = pacer.Next(available, frames);
            fixed (short* s = scratch)
            {
                var dropKept = Math.Min(drop, keptCount);
                TakeKept(dropKept, Span<short>.Empty);
                drop -= dropKept;
                while (drop > 0)
                {
                    var n = Math.Min(drop, scratch.Length);
                    al.alcCaptureSamples(device, s, n);
                    drop -= n;
                }
                Interlocked.Exchange(ref heldTicks, pacer.Held);
                if (take <= 0) return;
                var fromKept = Math.Min(take, keptCount);
                TakeKept(fromKept, scratch);
                if (take > fromKept) al.alcCaptureSamples(device, s + fromKept, take - fromKept);
            }
            if (!mute) InputPacer.MixSpread(scratch.AsSpan(0, take), spread, gain / 32768f, interleavedStereo);
        }
    }

    /// <summary>
    /// While the Stream output rests: takes what was captured and says whether any of it is above
    /// <see cref="OutputFanOut.SilenceLevel"/> at the level set (never while muted). What came from a little before the
    /// first such frame on is kept for the Stream's next updates; silence is not, as it would only delay them.
    /// </summary>
    public bool Listen()
    {
        lock (scratch)
        {
            if (closed || mute) return false;
            var available = al.AlcInt(device, OpenAl.AlcCaptureSamples);
            // The quietest sample that counts as sound at this level; none does at -80 dB or lower.
            var limit = gain > 0 ? OutputFanOut.SilenceLevel * 32768f / gain : float.PositiveInfinity;
            var start = -1;
            fixed (short* s = scratch)
            {
                while (available > 0)
                {
                    var n = Math.Min(available, scratch.Length);
                    al.alcCaptureSamples(device, s, n);
                    available -= n;
                    var frames = scratch.AsSpan(0, n);
                    var first = start < 0 ? FirstAbove(frames, limit) : -1;
                    var at = keptCount;
                    var dropped = Keep(frames);
                    if (first >= 0) start = at + first;
                    if (start >= 0) start = Math.Max(start - dropped, 0);
                }
            }
            // Only the lead before a start is kept ahead of it: while all is quiet, the newest lead.
            TakeKept(start >= 0 ? Math.Max(start - LeadFrames, 0) : keptCount - Math.Min(keptCount, LeadFrames), Span<short>.Empty);
            pacer.Restart(keptCount);
            return start >= 0;
        }
    }

    private static int FirstAbove(ReadOnlySpan<short> frames, float limit)
    {
        for (var i = 0; i < frames.Length; i++)
            if (Math.Abs((int)frames[i]) > limit) return i;
        return -1;
    }

    // Appends to what is kept; when that is full the oldest go, and how many did is returned.
    private int Keep(ReadOnlySpan<short> frames)
    {
        if (frames.Length >= kept.Length)
        {
            var gone = keptCount + frames.Length - kept.Length;
            frames[^kept.Length..].CopyTo(kept);
            keptCount = kept.Length;
            return gone;
        }
        var over = Math.Max(keptCount + frames.Length - kept.Length, 0);
        TakeKept(over, Span<short>.Empty);
        frames.CopyTo(kept.AsSpan(keptCount));
        keptCount += frames.Length;
        return over;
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
