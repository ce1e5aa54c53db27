/*
 * Links the rows of the Audio section to the stored preferences and to a shared IAudioDevices. A
 * press cycles to a next device or flips a switch, writes the preference, then passes the choice
 * to the devices. Start fills the sliders and draws the rows; after that Update compares the
 * devices' Version with the last one drawn and calls Show when they differ. Switching the virtual
 * microphone on Linux is the one long step: it runs through RunAsync, with a flag that turns
 * further presses away until it ends.
 */
using Engine;
using Engine.Audio;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Keeps the Audio section in step with the devices and carries out its choices: each choice is stored under its key
/// at once and handed to the devices, which apply it on their own thread; the rows show what plays now, looked at
/// again whenever the devices say something changed (a device added or removed, a fallback).
/// </summary>
public sealed class AudioSettings : Component
{
    public IAudioDevices? devices;
    public EntryRow? monitorDevice;
    public EntryRow? streamDevice;
    public EntryRow? micDevice;
    public SliderRow? monitorLevel;
    public SliderRow? streamLevel;
    public SliderRow? micLevel;
    public SwitchRow? virtualMic;
    public SwitchRow? micMute;
    public Text? status;
    public Sprite? switchOn;
    public Sprite? switchOff;

    /// <summary>
    /// Starts at -1 so that a version counted from zero differs at the first look, and rows are
    /// still drawn when devices is set only after Start.
    /// </summary>
    private int shownVersion = -1;
    private bool switching;

    protected override void Start()
    {
        // The sliders are set without notifying, so loading a stored level does not store it again
        // or send it to the devices. The readouts therefore have to be written by hand below.
        var prefs = World.Prefs;
        monitorLevel?.slider.SetValueWithoutNotify(AudioPrefs.Level(prefs, AudioPrefs.MonitorLevelKey));
        streamLevel?.slider.SetValueWithoutNotify(AudioPrefs.Level(prefs, AudioPrefs.StreamLevelKey));
        micLevel?.slider.SetValueWithoutNotify(AudioPrefs.Level(prefs, AudioPrefs.MicLevelKey));
        foreach (var row in new[] { monitorLevel, streamLevel, micLevel })
            if (row != null) row.readout.text = DecibelReadout.Format(row.slider.value);
        Show();
    }

    protected override void Update()
    {
        if (devices != null && devices.Version != shownVersion) Show();
    }

    private void Show()
    {
        if (devices == null) return;
        // Taken before the rows are read: a change arriving while they are drawn leaves this
        // number behind, and the next Update draws again.
        shownVersion = devices.Version;
        if (monitorDevice != null) monitorDevice.label.text = Line("Monitor", Describe(devices.Chosen(OutputRole.Monitor), devices.Playing(OutputRole.Monitor)));
        if (streamDevice != null) streamDevice.label.text = Line("Stream", Describe(devices.Chosen(OutputRole.Stream), devices.Playing(OutputRole.Stream)));
        if (micDevice != null)
        {
            // The latency is in seconds and shown in whole milliseconds, so 0.0234 reads "(23
            // ms)". It is left out while nothing is captured, where a chosen microphone reads "not
            // found".
            var latency = devices.Capturing == null ? "" : $" ({devices.InputLatencySeconds * 1000:0} ms)";
            micDevice.label.text = Line("Microphone", devices.ChosenInput == null ? "none" : (devices.Capturing ?? "not found") + latency);
        }
        var on = AudioPrefs.VirtualMic(World.Prefs);
        if (virtualMic != null)
        {
            virtualMic.switchImage.sprite = on ? switchOn : switchOff;
            virtualMic.description.text = switching ? "Switching..."
                : OperatingSystem.IsLinux() ? $"Voice chat apps list \"{VirtualMicrophone.SourceDescription}\" as a microphone."
                : VirtualCable.Find(devices.OutputDevices) is { } cable ? $"Plays the Stream output into {cable}." : VirtualCable.Advice;
        }
        if (micMute != null) micMute.switchImage.sprite = World.Prefs.GetInt(AudioPrefs.MicMuteKey) == 1 ? switchOn : switchOff;
        World.MarkChanged();
    }

    /// <summary>
    /// Escapes the value alone, since the colour tag around it must stay markup.
    /// </summary>
    private static string Line(string what, string value) => $"{what}  <color=#969EB2>{Escape(value)}</color>";

    // A device's name is shown as it is, never read as rich text.
    private static string Escape(string s) => s.Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203a", StringComparison.Ordinal);

    /// <summary>
    /// A choice has three forms: null is off, the empty string is the system default, anything else
    /// is a device's name. The empty string is matched before the names are compared, so the
    /// default is never reported as missing.
    /// </summary>
    private static string Describe(string? chosen, string? playing) => chosen switch
    {
        null => "Off",
        "" => playing == null ? OutputDeviceChoice.SystemDefault + " (none found)" : OutputDeviceChoice.SystemDefault,
        _ when playing == chosen => chosen,
        _ => $"{chosen} (missing; {OutputDeviceChoice.SystemDefault.ToLowerInvariant()} plays)",
    };

    /// <summary>The choice after <paramref name="current"/>: the system default, each device, then off, round again.</summary>
    public static string? Next(string? current, IReadOnlyList<string> devices, bool offAllowed = true)
    {
        var order = new List<string?> { "" };
        // The system default already stands first as the empty string. Repeated names must go
        // because IndexOf finds the first one: with A, A, B the step after A would be A again and
        // B never reached.
        order.AddRange(devices.Where(d => d != OutputDeviceChoice.SystemDefault).Distinct());
        if (offAllowed) order.Add(null);
        // With devices A and B the order is "", A, B, null: A gives B, and null at index 3 wraps
        // to "". A device no longer listed gives -1, so the next choice is index 0, the system
        // default.
        var at = order.IndexOf(current);
        return order[(at + 1) % order.Count];
    }

    public void NextMonitor() => Choose(OutputRole.Monitor, AudioPrefs.MonitorDeviceKey);

    public void NextStream() => Choose(OutputRole.Stream, AudioPrefs.StreamDeviceKey);

    private void Choose(OutputRole role, string key)
    {
        if (devices == null) return;
        var next = Next(devices.Chosen(role), devices.OutputDevices);
        AudioPrefs.StoreDevice(World.Prefs, key, next);
        // Not awaited, and no Show follows: the row is redrawn once Update sees a new Version.
        _ = devices.Choose(role, next);
        Say(next == null ? $"The {role} output is off." : "");
    }

    public void NextMic()
    {
        if (devices == null) return;
        var next = Next(devices.ChosenInput, devices.InputDevices);
        AudioPrefs.StoreDevice(World.Prefs, AudioPrefs.MicDeviceKey, next);
        devices.ChooseInput(next);
        Say(next == null ? "No microphone in the Stream output." : "The microphone is mixed into the Stream output only.");
    }

    public void SetMonitorLevel(float db) => Level(OutputRole.Monitor, AudioPrefs.MonitorLevelKey, db);

    public void SetStreamLevel(float db) => Level(OutputRole.Stream, AudioPrefs.StreamLevelKey, db);

    private void Level(OutputRole role, string key, float db)
    {
        World.Prefs.SetFloat(key, db);
        devices?.SetLevel(role, db);
    }

    public void SetMicLevel(float db)
    {
        World.Prefs.SetFloat(AudioPrefs.MicLevelKey, db);
        devices?.SetInputLevel(db);
    }

    public void ToggleMicMute()
    {
        // Only a stored 1 counts as muted; any other value turns into 1 here.
        var mute = World.Prefs.GetInt(AudioPrefs.MicMuteKey) != 1;
        World.Prefs.SetInt(AudioPrefs.MicMuteKey, mute ? 1 : 0);
        devices?.SetInputMute(mute);
        Show();
    }

    public void ToggleVirtualMic()
    {
        if (devices == null || switching) return;
        var on = !AudioPrefs.VirtualMic(World.Prefs);
        if (!OperatingSystem.IsLinux())
        {
            var cable = VirtualCable.Find(devices.OutputDevices);
            // Only turning on needs a cable; turning off goes through without one.
            if (on && cable == null)
            {
                Say(VirtualCable.Advice);
                return;
            }
            World.Prefs.SetInt(AudioPrefs.VirtualMicKey, on ? 1 : 0);
            // The cable is not written under the Stream key, so the user's own device is still
            // there to return to when the switch goes off.
            _ = devices.Choose(OutputRole.Stream, on ? cable : StoredStream());
            Show();
            return;
        }
        var setup = AudioOutputsSetup.Current;
        if (setup == null)
        {
            Say("The virtual microphone needs the sound devices.");
            return;
        }
        World.Prefs.SetInt(AudioPrefs.VirtualMicKey, on ? 1 : 0);
        // Set before Show, so the row reads "Switching..." while the work runs.
        switching = true;
        Show();
        // Both are read before the work starts, so it does not touch the component's field or the
        // preferences while it runs.
        var devs = devices;
        var stored = StoredStream();
        RunAsync(async _ =>
        {
            // Off: the Stream output leaves the sink before it goes, so its going is no device lost.
            if (!on) await devs.Choose(OutputRole.Stream, stored);
            // Turning on, the sink has to exist before the Stream output can open it by name, so
            // the choice comes after; if it was not made, the output goes to the stored device.
            var made = setup.SwitchVirtualMic(on);
            if (made) await devs.Choose(OutputRole.Stream, VirtualMicrophone.SinkDescription);
            else if (on) await devs.Choose(OutputRole.Stream, stored);
            return made;
        }, made =>
        {
            // Cleared on success and on failure alike, and before Show; left set, it would keep
            // the row at "Switching..." and make later presses do nothing.
            switching = false;
            if (on && !made)
            {
                World.Prefs.SetInt(AudioPrefs.VirtualMicKey, 0);
                Say("The virtual microphone cannot be made: is a sound server running?");
            }
            else Say(on ? $"The Stream output plays into \"{VirtualMicrophone.SourceDescription}\"." : "");
            Show();
        }, e =>
        {
            switching = false;
            World.Prefs.SetInt(AudioPrefs.VirtualMicKey, 0);
            Say($"The virtual microphone cannot be made ({e.Message}).");
            Show();
        });
    }

    private string? StoredStream() => AudioPrefs.Read(World.Prefs).StreamDevice;

    /// <summary>
    /// An empty text clears the message of an earlier action.
    /// </summary>
    private void Say(string text)
    {
        if (status != null) status.text = text;
        World.MarkChanged();
    }
}
