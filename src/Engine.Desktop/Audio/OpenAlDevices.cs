using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// The OpenAL Soft devices behind the fan-out's two outputs and the microphone. Every device operation (open, reopen,
/// close, a list read) runs on one thread of its own, in the order asked: the main thread's choices and OpenAL's
/// device events (which come on OpenAL's own thread) only queue work there, and read the snapshots it leaves. The one
/// exception is the rest: the fan-out's watch thread pauses and resumes the open devices itself, between two pieces of
/// that work, since a play waking them must not wait behind a device being opened.
/// </summary>
internal sealed unsafe class OpenAlDevices : IAudioDevices, IDisposable
{
    private readonly OpenAl al;
    private readonly OutputFanOut fanOut;
    private readonly ILog log;
    private readonly int updateFrames;
    private readonly Func<IReadOnlyList<string>>? listOutputs;
    private readonly BlockingCollection<Action> work = new();
    // Held by each piece of device work and by a rest or wake, so no device is paused while it closes.
    private readonly object deviceGate = new();
    private readonly Thread worker;
    private readonly IOutputDevice?[] open = new IOutputDevice?[2];
    // Plays an output whose device is one of the sound server's sinks on a stream of its own, or null: OpenAL plays all.
    private readonly IServerPlayback? server;
    private readonly int serverStreamFrames;
    private readonly string?[] chosen = new string?[2];
    private readonly string?[] told = new string?[2];
    private readonly bool[] fellBack = new bool[2];
    private bool toldSilent;
    private string? ownDevice;
    private readonly float[] levels = new float[2];
    private volatile IReadOnlyList<string> outputs = [];
    private volatile IReadOnlyList<string> inputs = [];
    private volatile string?[] playing = new string?[2];
    private volatile string? chosenInput;
    private volatile OpenAlCapture? capture;
    private float micLevel;
    private bool micMute;
    private int version;
    private GCHandle self;
    private bool disposed;

    private OpenAlDevices(OpenAl al, OutputFanOut fanOut, ILog log, int updateFrames, Func<IReadOnlyList<string>>? listOutputs,
        IServerPlayback? server, int serverStreamFrames)
    {
        this.server = server;
        this.serverStreamFrames = serverStreamFrames;
        this.al = al;
        this.fanOut = fanOut;
        this.log = log;
        this.updateFrames = updateFrames;
        this.listOutputs = listOutputs;
        worker = new Thread(Work) { IsBackground = true, Name = "audio devices" };
    }

    /// <summary>The device playing the Monitor output now, for the frame statistics.</summary>
    public IOutputDevice? MonitorDevice => open[(int)OutputRole.Monitor];

    /// <summary>The device playing <paramref name="role"/> now, for the benchmarks.</summary>
    internal IOutputDevice? Device(OutputRole role) => open[(int)role];

    /// <summary>
    /// Opens the chosen devices now (so the log tells the device before the first frame) and starts listening for
    /// devices coming and going. Null with a reason when there is no OpenAL Soft library. With <paramref name="server"/>
    /// an output whose device is one of its sinks plays on a stream of the server's own that keeps
    /// <paramref name="serverStreamFrames"/> queued.
    /// </summary>
    public static OpenAlDevices? Open(OutputFanOut fanOut, AudioOutputSettings settings, int updateFrames, ILog log, out string? reason,
        IServerPlayback? server = null, int serverStreamFrames = DesktopAudio.ServerStreamFrames) =>
        Open(fanOut, settings, updateFrames, log, null, out reason, server, serverStreamFrames);

    /// <summary>
    /// As <see cref="Open(OutputFanOut, AudioOutputSettings, int, ILog, out string?, IServerPlayback?, int)"/>, with the
    /// output devices listed by <paramref name="listOutputs"/> instead of OpenAL (a list that lags what OpenAL can open,
    /// for the tests).
    /// </summary>
    internal static OpenAlDevices? Open(OutputFanOut fanOut, AudioOutputSettings settings, int updateFrames, ILog log,
        Func<IReadOnlyList<string>>? listOutputs, out string? reason, IServerPlayback? server = null, int serverStreamFrames = DesktopAudio.ServerStreamFrames)
    {
        var al = OpenAl.Get(out reason);
        if (al == null) return null;
        var d = new OpenAlDevices(al, fanOut, log, updateFrames, listOutputs, server, serverStreamFrames);
        d.ReadLists();
        if (settings.Note != null) log.Warning(settings.Note);
        d.levels[0] = settings.MonitorLevel;
        d.levels[1] = settings.StreamLevel;
        fanOut[OutputRole.Monitor].SetLevelDecibels(settings.MonitorLevel);
        fanOut[OutputRole.Stream].SetLevelDecibels(settings.StreamLevel);
        d.ownDevice = settings.OwnDevice;
        d.chosen[0] = settings.MonitorDevice;
        d.chosen[1] = settings.StreamDevice;
        foreach (var role in (OutputRole[])[OutputRole.Monitor, OutputRole.Stream])
            if (d.chosen[(int)role] != null) d.Apply(role, out reason);
        d.micLevel = settings.MicLevel;
        d.micMute = settings.MicMute;
        d.chosenInput = settings.MicDevice;
        if (settings.MicDevice != null) d.ApplyInput();
        fanOut.Resting = d.Rest;
        if (server != null) fanOut.Commanded = d.Commanded;
        d.Listen();
        d.worker.Start();
        return d;
    }

    public IReadOnlyList<string> OutputDevices => outputs;
    public IReadOnlyList<string> InputDevices => inputs;
    public int Version => Volatile.Read(ref version);
    public string? Chosen(OutputRole role) => chosen[(int)role];
    public string? Playing(OutputRole role) => playing[(int)role];
    public string? ChosenInput => chosenInput;
    public string? Capturing => capture?.Name;
    public double InputLatencySeconds => capture?.HeldSeconds ?? 0;

    public Task Choose(OutputRole role, string? device)
    {
        // The same choice again (a retry while its device is missing) repeats no message.
        if (chosen[(int)role] != device) told[(int)role] = null;
        chosen[(int)role] = device;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = Post(() =>
        {
            try
            {
                Apply(role, out _);
            }
            finally
            {
                done.TrySetResult();
            }
        });
        if (!posted) done.TrySetResult();
        return done.Task;
    }

    public void SetLevel(OutputRole role, float decibels)
    {
        levels[(int)role] = decibels;
        fanOut[role].SetLevelDecibels(decibels);
    }

    public void ChooseInput(string? device)
    {
        chosenInput = device;
        Post(ApplyInput);
    }

    public void SetInputLevel(float decibels)
    {
        micLevel = decibels;
        capture?.SetLevelDecibels(decibels);
    }

    public void SetInputMute(bool mute)
    {
        micMute = mute;
        if (capture is { } c) c.Mute = mute;
    }

    private bool Post(Action a)
    {
        try
        {
            work.Add(a);
            return true;
        }
        catch (InvalidOperationException)
        {
            // Closing: nothing more is opened.
            return false;
        }
    }

    private void Work()
    {
        foreach (var a in work.GetConsumingEnumerable())
        {
            try
            {
                lock (deviceGate) a();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"Audio device work failed: {e.Message}");
            }
        }
    }

    // On the fan-out's watch thread: nothing plays, or something is about to. The Stream wakes first, as a call hears
    // the board through it.
    private void Rest(bool rest)
    {
        RaiseWatch();
        lock (deviceGate)
        {
            if (disposed) return;
            foreach (var i in (int[])[1, 0])
            {
                if (open[i] is not { } d) continue;
                if (rest) d.Pause();
                else d.Resume();
            }
        }
    }

    // On the fan-out's watch thread: a play while the outputs play silence; a stream holding silence ahead takes it now.
    private void Commanded()
    {
        RaiseWatch();
        lock (deviceGate)
        {
            if (disposed) return;
            foreach (var i in (int[])[1, 0])
                if (open[i] is ServerStreamDevice d) d.Kick();
        }
    }

    [ThreadStatic]
    private static bool watchRaised;

    // The watch thread writes a play into the sound server's streams as it wakes them or as it comes: it is lifted as
    // the devices' own threads are, so a busy machine does not hold the play up (OpenAL's resume lifts it the same way).
    private void RaiseWatch()
    {
        if (server == null || watchRaised) return;
        watchRaised = true;
        AudioThreadPriority.RaiseCurrent();
    }

    private void Changed()
    {
        playing = [open[0]?.Disconnected == false ? open[0]!.DeviceName : null, open[1]?.Disconnected == false ? open[1]!.DeviceName : null];
        Interlocked.Increment(ref version);
        var monitor = open[0] is { Disconnected: false } m ? m : open[1] is { Disconnected: false } s ? s : null;
        fanOut.Describe(monitor?.Name ?? "null", monitor != null);
    }

    private void ReadLists()
    {
        outputs = listOutputs?.Invoke() ?? AlcNameList.Read(al.alcGetString(IntPtr.Zero, OpenAl.AlcAllDevicesSpecifier));
        inputs = AlcNameList.Read(al.alcGetString(IntPtr.Zero, OpenAl.AlcCaptureDeviceSpecifier));
    }

    /// <summary>Opens, moves or closes the device of one output to follow its choice; false and why when nothing plays it.</summary>
    private bool Apply(OutputRole role, out string? reason)
    {
        reason = null;
        var i = (int)role;
        // A device just made (the virtual microphone's sink after a sound server came back) may be newer than the list.
        if (!string.IsNullOrEmpty(chosen[i]) && !outputs.Contains(chosen[i]!)) ReadLists();
        var want = OutputDeviceChoice.Resolve(chosen[i], outputs, role.ToString(), out var message);
        fellBack[i] = want is { Length: 0 } && !string.IsNullOrEmpty(chosen[i]);
        if (fellBack[i] && !FallsBack(i))
        {
            message = $"The {role} device '{chosen[i]}' is not present; the {role} output waits for it.";
            if (message != told[i]) log.Warning(message);
            told[i] = message;
            Changed();
            return false;
        }
        if (message != null && message != told[i])
        {
            told[i] = message;
            log.Warning(message);
        }
        var current = open[i];
        if (want == null)
        {
            if (current != null)
            {
                open[i] = null;
                current.Stop();
                log.Info($"The {role} output is off.");
            }
            Changed();
            return true;
        }
        if (current != null)
        {
            if (!current.Disconnected && (want.Length == 0 ? false : current.DeviceName == want)) return true;
            if (want.Length == 0 ? ReopenOnDefault(current) : current.Reopen(want))
            {
                toldSilent = false;
                log.Info($"The {role} output moved to {current.Name}.");
                Changed();
                return true;
            }
            reason = $"OpenAL could not move to '{(want.Length == 0 ? OutputDeviceChoice.SystemDefault : want)}'";
            log.Warning($"The {role} output cannot move to that device ({reason}); it stays on {current.Name}.");
            return false;
        }
        var device = OpenDevice(want.Length == 0 ? DefaultOutput() ?? "" : want, want.Length == 0, role, out reason);
        if (device == null && want.Length == 0) device = OpenAlDevice.TryOpen("", fanOut, role, updateFrames, log, out reason);
        else if (device == null)
        {
            log.Warning($"The {role} device '{want}' cannot be opened ({reason}); using the system default.");
            device = OpenDevice(DefaultOutput() ?? "", true, role, out reason) ?? OpenAlDevice.TryOpen("", fanOut, role, updateFrames, log, out reason);
        }
        if (device == null)
        {
            Changed();
            return false;
        }
        device.Lost = d => Post(() => OnLost(d));
        toldSilent = false;
        // On its own device again: the next time it goes missing is told again.
        if (!fellBack[i]) told[i] = null;
        open[i] = device;
        device.Start();
        // Opened while the others rest: it rests with them until the next play.
        if (fanOut.IsResting) device.Pause();
        Changed();
        log.Info($"Audio output{(role == OutputRole.Monitor ? "" : " (Stream)")}: {device.Name}, device latency {device.DeviceLatencySeconds * 1000:0.0} ms.");
        return true;
    }

    /// <summary>
    /// Opens <paramref name="name"/> (as OpenAL names it; the system default with <paramref name="systemDefault"/>) on a
    /// stream of the sound server's own when it is one of its sinks, else through OpenAL.
    /// </summary>
    private IOutputDevice? OpenDevice(string name, bool systemDefault, OutputRole role, out string? reason)
    {
        string? why = null;
        if (server != null && ServerStreamDevice.TryOpen(server, name, systemDefault, fanOut, role, serverStreamFrames, DesktopAudio.ServerStreamRequestFrames, log, out why) is { } stream)
        {
            var other = 1 - (int)role;
            stream.OthersSilent = () => open[other] is not { Disconnected: false } o || o is ServerStreamDevice { HoldsSilenceNow: true };
            reason = null;
            return stream;
        }
        if (why != null) log.Warning($"The {role} output cannot play on a stream of the sound server ({why}); it plays through OpenAL.");
        return OpenAlDevice.TryOpen(name, fanOut, role, updateFrames, log, out reason);
    }

    /// <summary>
    /// The system's default output by its name, or null when OpenAL does not name one it lists. The default is opened by
    /// name so that its stream is placed on that very sink: a sound server that restores streams by application (the
    /// Monitor's and the Stream's are alike to it) would otherwise put an unnamed stream wherever the other one was
    /// last moved, the virtual microphone's sink among them.
    /// </summary>
    private string? DefaultOutput() =>
        al.AlcString(IntPtr.Zero, OpenAl.AlcDefaultAllDevicesSpecifier) is { Length: > 0 } name && outputs.Contains(name) ? name : null;

    /// <summary>Whether output <paramref name="i"/> plays the system default while its chosen device is missing.</summary>
    private bool FallsBack(int i) => ownDevice == null || chosen[i] != ownDevice;

    /// <summary>How long a device that lost its sound server may take to notice, after another device on it did.</summary>
    private const int LossGraceMilliseconds = 500;

    /// <summary>
    /// Whether <paramref name="connectedNow"/> holds for the whole grace. Run as device work, under
    /// <paramref name="gate"/> (the device lock): each wait lets the lock go, so a play waking the rested devices in
    /// that moment is not held up behind it. No other device work runs meanwhile (it is all on the one thread), so the
    /// device looked at stays open.
    /// </summary>
    internal static bool StaysConnected(object gate, Func<bool> connectedNow)
    {
        for (var waited = 0; waited < LossGraceMilliseconds; waited += 10)
        {
            if (!connectedNow()) return false;
            Monitor.Wait(gate, 10);
        }
        return connectedNow();
    }

    private bool ReopenOnDefault(IOutputDevice d) => (DefaultOutput() is { } name && d.Reopen(name)) || d.Reopen(null);

    private void OnLost(IOutputDevice d)
    {
        var i = (int)d.Role;
        if (open[i] != d || !d.Disconnected) return;
        // A chosen device that went away hands over to the default; the default itself has nothing to fall back to.
        var was = d.Name;
        if (!string.IsNullOrEmpty(chosen[i]) && FallsBack(i) && ReopenOnDefault(d))
        {
            if (!fellBack[i]) log.Warning(GoneMessage(d.Role, chosen[i]!));
            fellBack[i] = true;
            Changed();
            return;
        }
        var other = open[1 - i];
        // Both go when the sound server does, each device learning it on a connection of its own a moment apart: the
        // other one is given that moment, so that the one message says whether anything still plays.
        if (other != null && StaysConnected(deviceGate, other.ConnectedNow))
            log.Warning($"Audio device '{d.Name}' ({d.Role}) was disconnected; the {other.Role} output plays on.");
        else if (!toldSilent)
        {
            toldSilent = true;
            log.Warning($"Audio device '{d.Name}' was disconnected; audio goes on without output.");
        }
        Changed();
    }

    private void ApplyInput()
    {
        var old = capture;
        var want = chosenInput;
        if (old != null)
        {
            fanOut[OutputRole.Stream].Input = null;
            fanOut.InputHeard = null;
            capture = null;
            old.Dispose();
        }
        if (want == null || !(want.Length == 0 || OutputDeviceChoice.IsPlausibleName(want)))
        {
            Interlocked.Increment(ref version);
            return;
        }
        var c = OpenAlCapture.TryOpen(al, want.Length == 0 ? null : want, out var reason);
        if (c == null)
        {
            log.Warning($"No microphone ({reason}); the Stream output plays without it.");
            Interlocked.Increment(ref version);
            return;
        }
        c.SetLevelDecibels(micLevel);
        c.Mute = micMute;
        capture = c;
        fanOut[OutputRole.Stream].Input = c;
        fanOut.InputHeard = c.Listen;
        log.Info($"Microphone: {c.Name}, mixed into the Stream output only.");
        Interlocked.Increment(ref version);
    }

    // ---- device events, on OpenAL's thread ----

    private void Listen()
    {
        if (al.alcEventCallbackSOFT == null || al.alcEventControlSOFT == null) return;
        self = GCHandle.Alloc(this);
        var events = stackalloc int[] { OpenAl.AlcEventDefaultDeviceChangedSoft, OpenAl.AlcEventDeviceAddedSoft, OpenAl.AlcEventDeviceRemovedSoft };
        al.alcEventCallbackSOFT((IntPtr)(delegate* unmanaged[Cdecl]<int, int, IntPtr, int, byte*, IntPtr, void>)&OnEvent, GCHandle.ToIntPtr(self));
        al.alcEventControlSOFT(3, events, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEvent(int type, int deviceType, IntPtr device, int length, byte* message, IntPtr user)
    {
        try
        {
            var d = (OpenAlDevices)GCHandle.FromIntPtr(user).Target!;
            d.DevicesChanged(type == OpenAl.AlcEventDefaultDeviceChangedSoft && deviceType == OpenAl.AlcPlaybackDeviceSoft);
        }
        catch (Exception)
        {
            // Nothing may cross into OpenAL's thread.
        }
    }

    /// <summary>
    /// The system's devices changed (a device came or went, or the default moved): the lists are read again and the
    /// outputs follow, on the devices' thread.
    /// </summary>
    internal void DevicesChanged(bool defaultChanged) => Post(() => Refresh(defaultChanged));

    private static string GoneMessage(OutputRole role, string device) =>
        $"The {role} device '{device}' went away; the system default plays until it is back.";

    private void Refresh(bool defaultChanged)
    {
        ReadLists();
        for (var i = 0; i < 2; i++)
        {
            var c = chosen[i];
            var d = open[i];
            if (c == null) continue;
            var role = (OutputRole)i;
            if (d == null)
            {
                // An output waiting for its device (the virtual microphone's sink, listed a moment after it was made)
                // opens as soon as the list has it.
                if (c.Length > 0 && outputs.Contains(c)) Apply(role, out _);
                continue;
            }
            if (c.Length > 0 && !outputs.Contains(c) && !FallsBack(i))
            {
                // The sound server moves the streams of a sink that went away onto another, the speakers among them:
                // the call's mix is closed instead, and waits until the app brings its own device back.
                open[i] = null;
                d.Stop();
                Apply(role, out _);
                continue;
            }
            if (c.Length > 0 && !outputs.Contains(c) && !fellBack[i])
            {
                // A sound server moves the streams of a sink that went away on its own, so OpenAL may never see a
                // disconnect: the list says it, once.
                log.Warning(GoneMessage(role, c));
                fellBack[i] = true;
                ReopenOnDefault(d);
            }
            else if (c.Length > 0 && outputs.Contains(c) && (fellBack[i] || d.DeviceName != c))
            {
                if (d.Reopen(c))
                {
                    fellBack[i] = false;
                    log.Info($"The {role} device '{c}' is back; the {role} output plays on it again.");
                }
            }
            else if ((c.Length == 0 || fellBack[i]) && (defaultChanged || d.Disconnected))
            {
                // The default follows the system's.
                ReopenOnDefault(d);
            }
        }
        Changed();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (self.IsAllocated && al.alcEventCallbackSOFT != null)
        {
            al.alcEventCallbackSOFT(IntPtr.Zero, IntPtr.Zero);
        }
        work.CompleteAdding();
        if (worker.IsAlive && worker != Thread.CurrentThread) worker.Join();
        fanOut.Resting = null;
        fanOut.Commanded = null;
        fanOut.InputHeard = null;
        capture?.Dispose();
        lock (deviceGate)
        {
            for (var i = 0; i < 2; i++)
            {
                open[i]?.Stop();
                open[i] = null;
            }
        }
        if (self.IsAllocated) self.Free();
    }
}
