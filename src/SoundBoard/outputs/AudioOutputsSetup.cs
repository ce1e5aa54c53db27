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
        var setup = new AudioOutputsSetup(AudioPrefs.Read(prefs), log, connect ?? ConnectPulse);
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

    public void Dispose()
    {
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
