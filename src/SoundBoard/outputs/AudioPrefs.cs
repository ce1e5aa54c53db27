using Engine.Audio;
using Engine.Store;

namespace SoundBoard;

/// <summary>
/// The Audio section's choices in the preference store, so a test or a support answer can set them before a start.
/// A device is its name, empty for the system default, or "off"; the microphone's level is in dB.
/// </summary>
public static class AudioPrefs
{
    public const string MonitorDeviceKey = "audioMonitorDevice";
    public const string StreamDeviceKey = "audioStreamDevice";
    public const string MonitorLevelKey = "audioMonitorLevel";
    public const string StreamLevelKey = "audioStreamLevel";
    public const string VirtualMicKey = "audioVirtualMic";
    public const string MicDeviceKey = "audioMicDevice";
    public const string MicLevelKey = "audioMicLevel";
    public const string MicMuteKey = "audioMicMute";

    /// <summary>Levels are kept within these, in dB.</summary>
    public const float MinLevel = -40f, MaxLevel = 10f;

    /// <summary>
    /// The choices as stored. With nothing stored this is the app as it always played: the Monitor on the system
    /// default, no Stream output, no microphone.
    /// </summary>
    public static AudioOutputSettings Read(IPreferenceStore prefs)
    {
        string? note = null;
        var mic = Device(prefs, MicDeviceKey, null);
        if (mic is { Length: > 0 } && !OutputDeviceChoice.IsPlausibleName(mic))
        {
            note = $"The saved microphone name is not a device name ({Math.Min(mic.Length, 99999)} characters); no microphone is used.";
            mic = null;
        }
        return new AudioOutputSettings
        {
            MonitorDevice = Device(prefs, MonitorDeviceKey, ""),
            StreamDevice = Device(prefs, StreamDeviceKey, null),
            MonitorLevel = Level(prefs, MonitorLevelKey),
            StreamLevel = Level(prefs, StreamLevelKey),
            MicDevice = mic,
            MicLevel = Level(prefs, MicLevelKey),
            MicMute = prefs.GetInt(MicMuteKey) == 1,
            Note = note,
        };
    }

    public static bool VirtualMic(IPreferenceStore prefs) => prefs.GetInt(VirtualMicKey) == 1;

    /// <summary>Stores a device choice: a name, "" for the system default, null for off.</summary>
    public static void StoreDevice(IPreferenceStore prefs, string key, string? device) =>
        prefs.SetString(key, device ?? OutputDeviceChoice.Off);

    /// <summary>A stored device: absent gives <paramref name="absent"/>, "off" gives null.</summary>
    private static string? Device(IPreferenceStore prefs, string key, string? absent)
    {
        if (!prefs.HasKey(key)) return absent;
        var v = prefs.GetString(key, OutputDeviceChoice.Off);
        return v.Equals(OutputDeviceChoice.Off, StringComparison.OrdinalIgnoreCase) ? null : v;
    }

    public static float Level(IPreferenceStore prefs, string key)
    {
        var v = prefs.GetFloat(key, 0f);
        return float.IsFinite(v) ? Math.Clamp(v, MinLevel, MaxLevel) : 0f;
    }
}
