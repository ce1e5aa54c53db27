using Engine;

namespace SoundBoard;

/// <summary>
/// The Audio section's two switches for what runs without the options panel showing (the hotkeys): the virtual
/// microphone and the microphone's mute, carried out as the section's own switches do and stored under the same keys.
/// An object of its own keeps the switching going while the panel is hidden; the panel's rows are kept showing it.
/// </summary>
public static class AudioSwitches
{
    public const string HolderName = "audioSwitches";

    /// <summary>Switches the virtual microphone the other way; false without sound devices.</summary>
    public static bool ToggleVirtualMic(World world)
    {
        if (Settings(world) is not { } settings) return false;
        settings.ToggleVirtualMic();
        return true;
    }

    /// <summary>Mutes or unmutes the microphone; false without sound devices.</summary>
    public static bool ToggleMicMute(World world)
    {
        if (Settings(world) is not { } settings) return false;
        settings.ToggleMicMute();
        var muted = world.Prefs.GetInt(AudioPrefs.MicMuteKey) == 1;
        // A mute changes nothing the devices count as a change, so the panel's row is set here.
        foreach (var shown in world.Find(OptionsPanelBuilder.RootName)?.GetComponentsInChildren<AudioSettings>(true) ?? [])
            if (shown.micMute != null) shown.micMute.switchImage.sprite = muted ? shown.switchOn : shown.switchOff;
        return true;
    }

    private static AudioSettings? Settings(World world)
    {
        if (world.Audio.Devices is not { } devices) return null;
        var holder = world.Find(HolderName) ?? world.CreateObject(HolderName);
        if (holder.GetComponent<AudioSettings>() is { } settings) return settings;
        settings = holder.AddComponent<AudioSettings>();
        settings.devices = devices;
        return settings;
    }
}
