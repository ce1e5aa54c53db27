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

    private ISoundServer? server;

    private AudioOutputsSetup(AudioOutputSettings settings) => Settings = settings;

    public AudioOutputSettings Settings { get; private set; }

    /// <summary>The virtual microphone, when it was switched on and could be made.</summary>
    public VirtualMicrophone? VirtualMic { get; private set; }

    /// <summary>The setup the app starts with; <paramref name="connect"/> reaches the sound server (null: none).</summary>
    public static AudioOutputsSetup Prepare(IPreferenceStore prefs, bool devices, ILog log, Func<(ISoundServer?, string?)>? connect = null)
    {
        var setup = new AudioOutputsSetup(AudioPrefs.Read(prefs));
        if (!devices || !AudioPrefs.VirtualMic(prefs)) return setup;
        if (!OperatingSystem.IsLinux())
        {
            log.Info(VirtualCable.Advice);
            return setup;
        }
        var (server, reason) = (connect ?? ConnectPulse)();
        if (server == null)
        {
            log.Warning($"The virtual microphone cannot be made ({reason}); the Stream output plays on its own device.");
            return setup;
        }
        setup.server = server;
        var mic = new VirtualMicrophone(server, log);
        if (mic.Ensure())
        {
            setup.VirtualMic = mic;
            setup.Settings = setup.Settings with { StreamDevice = VirtualMicrophone.SinkDescription };
        }
        return setup;
    }

    private static (ISoundServer?, string?) ConnectPulse()
    {
        var s = PulseSoundServer.TryConnect(ClientName, out var reason);
        return (s, reason);
    }

    public void Dispose()
    {
        VirtualMic?.Remove();
        VirtualMic = null;
        server?.Dispose();
        server = null;
    }
}
