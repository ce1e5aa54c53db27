using Engine;
using Engine.Audio;
using Engine.Store;
using Platform.SoundServer;

namespace SoundBoard;

/// <summary>
/// What the start-up opens before the sound devices: the stored choices and, when it is switched on, the virtual
/// microphone the Stream output then plays into. Disposing it removes the virtual microphone again.
/// </summary>
public sealed class AudioOutputsSetup : IDisposable
{
    /// <summary>The name the app gives itself to the sound server.</summary>
    public const string ClientName = "Kestro Sound Board";

    private readonly object gate = new();
    private readonly ILog log;
    private readonly Func<(ISoundServer?, string?)> connect;
    private ISoundServer? server;
    private Timer? watch;
    private volatile bool wanted;
    private int checking;
    // Whether the last loss of the virtual microphone was the sound server's going, rather than its modules'.
    private bool serverLost;

    /// <summary>How often a switched-on virtual microphone is looked for, so a sound server that restarted gets it back.</summary>
    public static readonly TimeSpan RecheckEvery = TimeSpan.FromSeconds(2);

    private AudioOutputsSetup(AudioOutputSettings settings, ILog log, Func<(ISoundServer?, string?)> connect)
    {
        Settings = settings;
        this.log = log;
        this.connect = connect;
        Current = this;
    }

    /// <summary>The setup the running app started with, for the Audio section to switch the virtual microphone.</summary>
    public static AudioOutputsSetup? Current { get; private set; }

    public AudioOutputSettings Settings { get; private set; }

    /// <summary>The virtual microphone, when it was switched on and could be made.</summary>
    public VirtualMicrophone? VirtualMic { get; private set; }

    /// <summary>The setup the app starts with; <paramref name="connect"/> reaches the sound server (null: none).</summary>
    public static AudioOutputsSetup Prepare(IPreferenceStore prefs, bool devices, ILog log, Func<(ISoundServer?, string?)>? connect = null)
    {
        var setup = new AudioOutputsSetup(AudioPrefs.Read(prefs) with { OwnDevice = VirtualMicrophone.SinkDescription }, log, connect ?? ConnectPulse);
        if (!devices || !AudioPrefs.VirtualMic(prefs)) return setup;
        if (!OperatingSystem.IsLinux())
        {
            log.Info(VirtualCable.Advice);
            return setup;
        }
        if (setup.SwitchVirtualMic(true)) setup.Settings = setup.Settings with { StreamDevice = VirtualMicrophone.SinkDescription };
        return setup;
    }

    /// <summary>
    /// Makes (or reuses) the virtual microphone, or removes it; true when it is there afterwards. Blocks on the sound
    /// server, so the app calls it on a worker.
    /// </summary>
    public bool SwitchVirtualMic(bool on)
    {
        lock (gate)
        {
            wanted = on;
            if (!on)
            {
                VirtualMic?.Remove();
                VirtualMic = null;
                return false;
            }
            if (VirtualMic is { Ready: true } ready && ready.Ensure()) return true;
            VirtualMic = null;
            if (server == null)
            {
                var (s, reason) = connect();
                if (s == null)
                {
                    log.Warning($"The virtual microphone cannot be made ({reason}); the Stream output plays on its own device.");
                    return false;
                }
                server = s;
            }
            var mic = new VirtualMicrophone(server, log);
            if (!mic.Ensure())
            {
                // The server may have gone; the next switch connects afresh.
                server.Dispose();
                server = null;
                return false;
            }
            VirtualMic = mic;
            return true;
        }
    }

    private static (ISoundServer?, string?) ConnectPulse()
    {
        var s = PulseSoundServer.TryConnect(ClientName, out var reason);
        return (s, reason);
    }

    /// <summary>
    /// Looks whether the virtual microphone is still there and, when the sound server went away and is back (or
    /// restarted without it), makes it again; true when it was made again just now. Blocks on the server, so the app
    /// calls it on a worker.
    /// </summary>
    public bool Recheck()
    {
        lock (gate)
        {
            if (VirtualMic is { } mic && server != null)
            {
                try
                {
                    var modules = server.ListModules();
                    if (modules.Any(m => m.Name == VirtualMicrophone.RemapSourceModule && m.Argument.Contains("source_name=" + VirtualMicrophone.SourceName, StringComparison.Ordinal)))
                        return false;
                    // The server is there, but someone unloaded the sink or the source.
                    serverLost = false;
                }
                catch (SoundServerException)
                {
                    // Gone: connect afresh below.
                    serverLost = true;
                }
                log.Warning("The sound server lost the virtual microphone; making it again when the server is back.");
                server.Dispose();
                server = null;
                VirtualMic = null;
                mic.Forget();
            }
            if (VirtualMic != null) return false;
            var (s, _) = connect();
            if (s == null)
            {
                serverLost = true;
                return false;
            }
            server = s;
            var again = new VirtualMicrophone(s, log);
            if (!again.Ensure()) return false;
            VirtualMic = again;
            return true;
        }
    }

    /// <summary>
    /// From now on, every <see cref="RecheckEvery"/> while the virtual microphone is switched on, looks for it and, when
    /// a sound server that went away is back, makes it again and opens the outputs and the microphone on it again.
    /// </summary>
    public void Watch(IAudioDevices? devices)
    {
        if (devices == null || !OperatingSystem.IsLinux()) return;
        watch = new Timer(_ => Check(devices), null, RecheckEvery, RecheckEvery);
    }

    private void Check(IAudioDevices devices)
    {
        if (!wanted || Interlocked.Exchange(ref checking, 1) == 1) return;
        try
        {
            if (!Recheck())
            {
                // A Stream output still waiting for a sink that is there (the device list had not seen it yet) is asked
                // to open again; it says nothing more than it did.
                if (VirtualMic is { Ready: true } && devices.Chosen(OutputRole.Stream) == VirtualMicrophone.SinkDescription && devices.Playing(OutputRole.Stream) == null)
                    devices.Choose(OutputRole.Stream, VirtualMicrophone.SinkDescription).Wait();
                return;
            }
            if (!serverLost)
            {
                // Only the sink or the source went: the outputs on the same server stay as they are.
                devices.Choose(OutputRole.Stream, VirtualMicrophone.SinkDescription).Wait();
                log.Info("The virtual microphone is made again; the Stream output plays into it.");
                return;
            }
            devices.Choose(OutputRole.Monitor, devices.Chosen(OutputRole.Monitor)).Wait();
            devices.Choose(OutputRole.Stream, VirtualMicrophone.SinkDescription).Wait();
            devices.ChooseInput(devices.ChosenInput);
            log.Info("The sound server is back, and the virtual microphone with it.");
        }
        finally
        {
            Volatile.Write(ref checking, 0);
        }
    }

    public void Dispose()
    {
        using (var stopped = new ManualResetEvent(false))
        {
            if (watch != null && watch.Dispose(stopped)) stopped.WaitOne(TimeSpan.FromSeconds(10));
            watch = null;
        }
        lock (gate)
        {
            VirtualMic?.Remove();
            VirtualMic = null;
            server?.Dispose();
            server = null;
        }
        if (Current == this) Current = null;
    }
}
