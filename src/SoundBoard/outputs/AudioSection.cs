using Engine;
using Engine.Audio;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The Audio section of the options panel, built with the kit: the Monitor and Stream outputs (device and level), the
/// virtual microphone's switch, and the microphone (device, level, mute). Each row carries its store key's name.
/// A device row steps to the next choice on each press. Without devices to choose from (no sound device, a WAV
/// or null output) only the caption and a line saying so are shown.
/// </summary>
public static class AudioSection
{
    public const string CaptionName = "captionAudio";
    public const string CardName = "audioCard";
    public const string StatusName = "audioStatus";

    public static AudioSettings Build(Kit kit, GameObject column, AppConfig config)
    {
        var world = kit.World;
        kit.Caption(column, CaptionName, "AUDIO");
        var card = kit.Card(column, CardName);
        var settings = card.AddComponent<AudioSettings>();
        settings.devices = world.Audio.Devices;
        settings.switchOn = new Sprite(config.Asset(config.ui.switchOn));
        settings.switchOff = new Sprite(config.Asset(config.ui.switchOff));
        if (settings.devices == null)
        {
            settings.status = Status(kit, card);
            settings.status.text = "Sound plays to a file or nowhere; there are no devices to choose.";
            return settings;
        }

        settings.monitorDevice = DeviceRow(kit, card, AudioPrefs.MonitorDeviceKey, settings.NextMonitor);
        settings.monitorLevel = LevelRow(kit, card, AudioPrefs.MonitorLevelKey, "Monitor level", settings.SetMonitorLevel);
        kit.Divider(card);
        settings.streamDevice = DeviceRow(kit, card, AudioPrefs.StreamDeviceKey, settings.NextStream);
        settings.streamLevel = LevelRow(kit, card, AudioPrefs.StreamLevelKey, "Stream level", settings.SetStreamLevel);
        kit.Divider(card);
        var mic = kit.Switch(card, AudioPrefs.VirtualMicKey, "Virtual microphone", "switchVirtualMic", "descVirtualMic");
        mic.button.onClick.AddListener(settings.ToggleVirtualMic);
        settings.virtualMic = mic;
        kit.Divider(card);
        settings.micDevice = DeviceRow(kit, card, AudioPrefs.MicDeviceKey, settings.NextMic);
        settings.micLevel = LevelRow(kit, card, AudioPrefs.MicLevelKey, "Microphone level", settings.SetMicLevel);
        var mute = kit.Switch(card, AudioPrefs.MicMuteKey, "Mute microphone", "switchMicMute", "descMicMute", described: false);
        mute.button.onClick.AddListener(settings.ToggleMicMute);
        settings.micMute = mute;
        settings.status = Status(kit, card);
        return settings;
    }

    // The one line that says what the last choice came to ("that device is missing; the default plays").
    private static Text Status(Kit kit, GameObject card)
    {
        var holder = kit.Object(card, StatusName + "Row");
        kit.Row(holder, 0, Kit.Inset, 8);
        var status = kit.Label(holder, StatusName, "", 14, Theme.TextSecondary);
        Kit.Grow(status.gameObject);
        return status;
    }

    private static EntryRow DeviceRow(Kit kit, GameObject card, string name, Action next)
    {
        var row = kit.Entry(card, name, "");
        row.label.richText = true;
        row.button.onClick.AddListener(next);
        return row;
    }

    private static SliderRow LevelRow(Kit kit, GameObject card, string name, string caption, Action<float> changed)
    {
        var row = kit.Slider(card, name + "Row", name, caption, name + "Text", AudioPrefs.MinLevel, AudioPrefs.MaxLevel);
        row.slider.keyStep = 0.5f;
        row.slider.onValueChanged.AddListener(v =>
        {
            var q = MathF.Round(v * 2) / 2;
            if (q != v)
            {
                row.slider.value = q;
                return;
            }
            row.readout.text = DecibelReadout.Format(q);
            changed(q);
        });
        return row;
    }
}
