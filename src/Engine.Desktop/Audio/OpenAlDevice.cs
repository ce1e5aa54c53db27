using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// One sound device through OpenAL Soft, playing one output of the fan-out: one source whose buffer is a callback, so
/// OpenAL's own mixing thread asks for each update as it goes to the device. Nothing is queued on our side; the only
/// latency is the device's update size times its periods, which the context attributes keep small.
/// </summary>
internal sealed unsafe class OpenAlDevice : IOutputDevice
{
    private readonly OpenAl al;
    private readonly IntPtr device;
    private readonly IntPtr context;
    private volatile string name;
    private readonly ILog log;
    private readonly OutputFanOut fanOut;
    private readonly OutputRole role;
    private readonly int requestedUpdateFrames;
    private readonly bool threadContext;
    private uint source;
    private uint buffer;
    private GCHandle self;
    private Thread? monitor;
    private volatile bool running;
    private volatile bool disconnected;
    private long latencyTicks;
    private readonly DeviceCallbackTimes times = new();
    [ThreadStatic]
    private static bool threadRaised;
    private string? toldPriority;
    private volatile bool paused;
    // Ends the monitor's long wait while paused, so a device woken on a dead server is noticed at once.
    private readonly AutoResetEvent lookNow = new(false);
    private volatile string? priorityNote;
    private volatile string? fillFault;
    private bool fillFaultTold;

    private OpenAlDevice(OpenAl al, IntPtr device, IntPtr context, string name, ILog log, OutputFanOut fanOut, OutputRole role, int updateFrames)
    {
        this.al = al;
        this.device = device;
        this.context = context;
        this.name = name;
        this.log = log;
        this.fanOut = fanOut;
        this.role = role;
        requestedUpdateFrames = updateFrames;
        threadContext = al.alcSetThreadContext != null;
    }

    /// <summary>"OpenAL Soft: " and the device's name.</summary>
    public string Name => name;

    /// <summary>The device's own name, as OpenAL lists it.</summary>
    public string DeviceName { get; private set; } = "";

    /// <summary>The output this device plays.</summary>
    public OutputRole Role => role;

    /// <summary>Raised on the device's monitor thread when the device is lost; the output is no longer live.</summary>
    public Action<IOutputDevice>? Lost { get; set; }

    /// <summary>The device went away and has not been reopened.</summary>
    public bool Disconnected => disconnected;

    /// <summary>Asks OpenAL now, not as of the monitor's last look, whether the device is still there.</summary>
    public bool ConnectedNow() => !disconnected && al.AlcInt(device, OpenAl.AlcConnected) != 0;

    /// <summary>The latency the device reports, from a sample leaving the mixer to it being heard.</summary>
    public double DeviceLatencySeconds => (double)Interlocked.Read(ref latencyTicks) / Stopwatch.Frequency;

    /// <summary>Paused while the outputs rest; its OpenAL thread does not wake until resumed.</summary>
    public bool Paused => paused;

    /// <summary>Whether this OpenAL can pause a device (ALC_SOFT_pause_device).</summary>
    public bool CanPause => al.alcDevicePauseSOFT != null && al.alcDeviceResumeSOFT != null;

    /// <summary>The update size OpenAL settled on, in frames.</summary>
    public int UpdateFrames { get; private set; }

    /// <summary>
    /// Opens <paramref name="deviceName"/> (null or empty: the system default) at the output rate with updates of
    /// <paramref name="updateFrames"/> to play <paramref name="role"/>; null and a reason when it cannot.
    /// </summary>
    public static OpenAlDevice? TryOpen(string? deviceName, OutputFanOut fanOut, OutputRole role, int updateFrames, ILog log, out string? reason)
    {
        var al = OpenAl.Get(out reason);
        if (al == null) return null;
        IntPtr device;
        var nameBytes = string.IsNullOrEmpty(deviceName) ? null : System.Text.Encoding.UTF8.GetBytes(deviceName + "\0");
        fixed (byte* n = nameBytes) device = al.alcOpenDevice(n);
        if (device == IntPtr.Zero)
        {
            reason = string.IsNullOrEmpty(deviceName) ? "OpenAL found no output device" : $"OpenAL could not open the device '{deviceName}'";
            return null;
        }
        if (!al.AlcExtension(device, "ALC_SOFT_device_clock") || al.alcGetInteger64vSOFT == null)
        {
            al.alcCloseDevice(device);
            reason = "the OpenAL library is not OpenAL Soft 1.22 or later";
            return null;
        }
        var attrs = stackalloc int[7];
        Attributes(attrs, updateFrames);
        var context = al.alcCreateContext(device, attrs);
        if (context == IntPtr.Zero)
        {
            al.alcCloseDevice(device);
            reason = "OpenAL could not create a context on the device";
            return null;
        }
        var output = new OpenAlDevice(al, device, context, "", log, fanOut, role, updateFrames);
        output.ReadName();
        if (!output.CreateSource(out reason))
        {
            output.Close();
            return null;
        }
        var refresh = al.AlcInt(device, OpenAl.AlcRefresh);
        output.UpdateFrames = refresh > 0 ? AudioSystem.OutputRate / refresh : updateFrames;
        output.PollLatency();
        reason = null;
        return output;
    }

    private static void Attributes(int* attrs, int updateFrames)
    {
        attrs[0] = OpenAl.AlcFrequency;
        attrs[1] = AudioSystem.OutputRate;
        attrs[2] = OpenAl.AlcRefresh;
        attrs[3] = AudioSystem.OutputRate / updateFrames;
        // The mix is already limited to full scale; OpenAL's limiter would only change its level.
        attrs[4] = OpenAl.AlcOutputLimiterSoft;
        attrs[5] = 0;
        attrs[6] = 0;
    }

    private void ReadName()
    {
        DeviceName = al.AlcString(device, OpenAl.AlcAllDevicesSpecifier) ?? al.AlcString(device, OpenAl.AlcDeviceSpecifier) ?? "default";
        name = $"OpenAL Soft: {DeviceName}";
    }

    /// <summary>
    /// Moves the device to <paramref name="deviceName"/> (null or empty: the system default) without stopping what
    /// plays: the context and its source stay, only the device under them changes. False when the new one cannot open
    /// (OpenAL keeps the old one then) or this OpenAL cannot reopen.
    /// </summary>
    public bool Reopen(string? deviceName)
    {
        if (al.alcReopenDeviceSOFT == null) return false;
        var nameBytes = string.IsNullOrEmpty(deviceName) ? null : System.Text.Encoding.UTF8.GetBytes(deviceName + "\0");
        var attrs = stackalloc int[7];
        Attributes(attrs, requestedUpdateFrames);
        bool ok;
        fixed (byte* n = nameBytes) ok = al.alcReopenDeviceSOFT(device, n, attrs) != 0;
        if (!ok) return false;
        ReadName();
        using (new ContextScope(this))
        {
            int state = 0;
            al.alGetSourcei(source, OpenAl.AlSourceState, &state);
            // A disconnect stops every source; a reopened device plays it again.
            if (state != OpenAl.AlPlaying) al.alSourcePlay(source);
        }
        times.Restart();
        disconnected = false;
        // A device reopened while the outputs rest may stay paused; it plays again with the others.
        if (paused && !fanOut.IsResting) Resume();
        fanOut.SetLive(role, running);
        return true;
    }

    /// <summary>
    /// Stops the device asking for updates (the sound server keeps the stream, corked) until <see cref="Resume"/>;
    /// what it already holds plays out first when it resumes.
    /// </summary>
    public void Pause()
    {
        if (paused || !CanPause || !running) return;
        paused = true;
        al.alcDevicePauseSOFT(device);
    }

    /// <summary>
    /// Starts the device again; it fills its buffer from the mix on the calling thread before it returns, so a play
    /// that woke it is in its first update.
    /// </summary>
    public void Resume()
    {
        if (!paused || !CanPause) return;
        paused = false;
        // The time spent paused is no gap of the device's.
        times.Restart();
        al.alcDeviceResumeSOFT(device);
        lookNow.Set();
    }

    private bool CreateSource(out string? reason)
    {
        reason = null;
        using var scope = new ContextScope(this);
        if (!al.AlExtension("AL_SOFT_callback_buffer") || !al.AlExtension("AL_EXT_float32"))
        {
            reason = "the OpenAL library lacks AL_SOFT_callback_buffer or AL_EXT_float32";
            return false;
        }
        alBufferCallback = (delegate* unmanaged[Cdecl]<uint, int, int, IntPtr, IntPtr, void>)al.AlProc("alBufferCallbackSOFT");
        uint s, b;
        al.alGetError();
        al.alGenSources(1, &s);
        al.alGenBuffers(1, &b);
        if (al.alGetError() != 0)
        {
            reason = "OpenAL could not create a source";
            return false;
        }
        source = s;
        buffer = b;
        return true;
    }

    private delegate* unmanaged[Cdecl]<uint, int, int, IntPtr, IntPtr, void> alBufferCallback;

    public void Start()
    {
        self = GCHandle.Alloc(this);
        running = true;
        using (new ContextScope(this))
        {
            alBufferCallback(buffer, OpenAl.AlFormatStereoFloat32, AudioSystem.OutputRate, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int>)&Fill, GCHandle.ToIntPtr(self));
            al.alSourcei(source, OpenAl.AlBuffer, (int)buffer);
            // Stereo straight to the front speakers, with no virtualisation of the two channels.
            al.alSourcei(source, OpenAl.AlDirectChannelsSoft, 1);
            al.alSourcePlay(source);
        }
        fanOut.SetLive(role, true);
        monitor = new Thread(Monitor) { IsBackground = true, Name = $"audio device monitor ({role})" };
        monitor.Start();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fill(IntPtr user, IntPtr data, int bytes)
    {
        var span = new Span<float>((void*)data, bytes / sizeof(float));
        try
        {
            var output = (OpenAlDevice)GCHandle.FromIntPtr(user).Target!;
            // After a disconnect the fallback loop mixes; one mixer is never driven from two threads.
            if (!output.running || output.disconnected)
            {
                span.Clear();
                return bytes;
            }
            var start = output.times.Count((long)output.UpdateFrames * DesktopAudio.DevicePeriods * Stopwatch.Frequency / AudioSystem.OutputRate);
            output.RaiseThreadOnce();
            output.fanOut.Read(output.role, span, output.DeviceLatencySeconds);
            output.times.Filled(start);
        }
        catch (Exception e)
        {
            // An exception must not cross into OpenAL's thread; the device gets silence for this update, and the
            // monitor tells the first one.
            span.Clear();
            if (GCHandle.FromIntPtr(user).Target is OpenAlDevice o) o.fillFault ??= e.GetType().Name + ": " + e.Message;
        }
        return bytes;
    }

    /// <summary>
    /// Device callbacks so far, those that came so long after the one before that the device's buffer (its periods)
    /// had run dry, how many of those had a garbage collection in their gap, and the longest gap between two since the
    /// last call; the frame statistics report them.
    /// </summary>
    public (long callbacks, long late, long lateAcrossCollection, double longestGapMilliseconds) TakeCallbackTimes() => times.Take();

    /// <summary>
    /// How far past the device buffer's length the late callbacks came, in bands (up to 1, 2, 5, 10 ms and beyond), and
    /// the longest a callback took to mix since the last call: a late callback after a short mix was not let run.
    /// </summary>
    public string TakeLatenessProfile() => times.TakeProfile();

    // The first callback on a thread lifts it (OpenAL keeps one thread per device, and a resume fills the buffer on the
    // thread that resumes); the monitor logs what it got when that changes.
    private void RaiseThreadOnce()
    {
        if (threadRaised) return;
        threadRaised = true;
        priorityNote = AudioThreadPriority.RaiseCurrent();
    }

    // Watches the device: its reported latency for the benchmarks, and a disconnect, after which the output is no
    // longer live (the other output, or the fan-out's own real-time loop, keeps the mix running so sounds still
    // finish) and the owner decides whether it moves to another device.
    private void Monitor()
    {
        while (running)
        {
            PollLatency();
            if (priorityNote is { } note)
            {
                priorityNote = null;
                if (note != toldPriority) log.Info($"Audio device thread: {note}.");
                toldPriority = note;
            }
            if (fillFault is { } fault && !fillFaultTold)
            {
                fillFaultTold = true;
                log.Error($"Mixing for the {role} device failed ({fault}); it plays silence where it does.");
            }
            if (!disconnected && al.AlcInt(device, OpenAl.AlcConnected) == 0)
            {
                disconnected = true;
                fanOut.SetLive(role, false);
                Lost?.Invoke(this);
            }
            // A paused device has no latency to follow and plays nothing that a disconnect could cut: a look a second
            // still sees it go, and a resume looks at once.
            lookNow.WaitOne(paused ? 1000 : 20);
        }
    }

    private void PollLatency()
    {
        long ns = 0;
        al.alcGetInteger64vSOFT(device, OpenAl.AlcDeviceLatencySoft, 1, &ns);
        Interlocked.Exchange(ref latencyTicks, (long)(ns / 1e9 * Stopwatch.Frequency));
    }

    public void Stop()
    {
        running = false;
        fanOut.SetLive(role, false);
        lookNow.Set();
        monitor?.Join();
        lookNow.Dispose();
        Close();
        if (self.IsAllocated) self.Free();
    }

    private void Close()
    {
        using (new ContextScope(this))
        {
            if (source != 0)
            {
                var s = source;
                al.alSourceStop(s);
                al.alDeleteSources(1, &s);
                source = 0;
            }
            if (buffer != 0)
            {
                var b = buffer;
                al.alDeleteBuffers(1, &b);
                buffer = 0;
            }
        }
        if (!threadContext) al.alcMakeContextCurrent(IntPtr.Zero);
        al.alcDestroyContext(context);
        al.alcCloseDevice(device);
    }

    // AL calls go to this output's context on the calling thread only, so MonoGame's own OpenAL use (if any) is untouched.
    private readonly ref struct ContextScope
    {
        private readonly OpenAlDevice output;

        public ContextScope(OpenAlDevice o)
        {
            output = o;
            if (o.threadContext) o.al.alcSetThreadContext(o.context);
            else o.al.alcMakeContextCurrent(o.context);
        }

        public void Dispose()
        {
            if (output.threadContext) output.al.alcSetThreadContext(IntPtr.Zero);
        }
    }
}
