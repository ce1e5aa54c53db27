/*
 * Builds the Audio section in a headless world and checks the text of its rows, the effect of
 * presses on them and the reduced form shown without devices. Section wires a store, a FakeDevices
 * and a canvas together and steps the host once; tests then read labels or click rows by
 * preference key. FakeDevices keeps its choices in arrays indexed by output role, which tests set
 * beforehand or inspect afterwards.
 */
using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Engine.UI;

namespace SoundBoard.Tests.Outputs;

/// <summary>The Audio section against devices in memory: what its rows show and what a press stores and asks for.</summary>
public class AudioSectionTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Pass in a prepared FakeDevices when
    /// the first build has to see particular choices, because the section is built and stepped
    /// before this returns.
    /// </summary>
    private static (HeadlessHost host, FakeDevices devices, MemoryPreferenceStore prefs) Section(FakeDevices? devices = null)
    {
        var prefs = new MemoryPreferenceStore();
        devices ??= new FakeDevices();
        var audio = new AudioSystem { Devices = devices };
        var host = new HeadlessHost(prefs: prefs, configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio });
        // Clicks sent through the host need an event system in the world, and the canvas below
        // gives the section something to be drawn and hit on.
        host.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var root = host.World.CreateObject("panel");
        root.AddComponent<Canvas>();
        var kit = new Kit(root);
        var column = kit.Object(root, "column");
        column.Rect.Stretch();
        kit.Column(column, 4);
        AudioSection.Build(kit, column, new AppConfig());
        host.Step();
        return (host, devices, prefs);
    }

    /// <summary>
    /// Takes the first Text under the row, inactive ones included, and throws if the row or its
    /// text is absent.
    /// </summary>
    private static string Label(HeadlessHost host, string row) => host.World.Find($"panel/column/{AudioSection.CardName}/{row}")!
        .GetComponentsInChildren<Text>(true).First().text;

    /// <summary>
    /// A chosen device that differs from the playing one is shown as missing: USB chosen while
    /// Speakers plays gives the fallback wording. Angle brackets in a device name must come out as
    /// the look-alikes U+2039 and U+203A, so that the name cannot act as markup.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string> Rows => new()
    {
        // case, chosen, playing, the row shows, ...and not
        { "the default", "", "Speakers", OutputDeviceChoice.SystemDefault, "missing" },
        { "a present device", "Headset", "Headset", "Headset", "missing" },
        { "a missing device", "USB", "Speakers", "USB (missing; system default plays)", "Off" },
        { "off", null, null, "Off", "missing" },
        { "a name that looks like markup", "<b>x</b>", "<b>x</b>", "\u2039b\u203ax", "<b>" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_device_row_says_what_plays(string name, string? chosen, string? playing, string shows, string not)
    {
        var devices = new FakeDevices();
        // Slot 0 is the role behind the Monitor row. The arrays are filled directly, so Version
        // stays at 0, which is enough because the section has not been built yet.
        devices.chosen[0] = chosen;
        devices.playing[0] = playing;
        var (host, _, _) = Section(devices);
        using var owned = host;
        var label = Label(host, AudioPrefs.MonitorDeviceKey);
        Assert.True(label.Contains(shows, StringComparison.Ordinal), $"{name}: {label}");
        Assert.False(label.Contains(not, StringComparison.Ordinal), $"{name}: {label}");
    }

    [Fact]
    public void Presses_step_through_the_choices_store_them_and_hand_them_to_the_devices()
    {
        var (host, devices, prefs) = Section();
        using var _ = host;
        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            host.Click(AudioPrefs.StreamDeviceKey);
            // The step lets the section take in the new choice before the next press moves on from
            // it.
            host.Step();
            seen.Add(devices.chosen[1]);
            // Off is null on the device side but a word in the store, so that it stays distinct
            // from the empty string of the system default.
            Assert.Equal(devices.chosen[1] ?? OutputDeviceChoice.Off, prefs.GetString(AudioPrefs.StreamDeviceKey));
        }
        // From off: the default, each device, off again.
        Assert.Equal(["", "Speakers", "Headset", null], seen);
    }

    [Fact]
    public void Without_devices_the_section_only_says_so()
    {
        var prefs = new MemoryPreferenceStore();
        // No world services are configured here, so the section finds no devices and must show its
        // status row in place of the device rows.
        using var host = new HeadlessHost(prefs: prefs);
        var root = host.World.CreateObject("panel");
        root.AddComponent<Canvas>();
        var kit = new Kit(root);
        AudioSection.Build(kit, root, new AppConfig());
        host.Step();
        Assert.Null(host.World.Find($"panel/{AudioSection.CardName}/{AudioPrefs.MonitorDeviceKey}"));
        Assert.NotNull(host.World.Find($"panel/{AudioSection.CardName}/{AudioSection.StatusName}Row/{AudioSection.StatusName}"));
    }

    internal sealed class FakeDevices : IAudioDevices
    {
        /// <summary>
        /// Indexed by role: slot 0 starts on the system default and slot 1 starts off, which is
        /// where the press test begins its cycle.
        /// </summary>
        public readonly string?[] chosen = ["", null];
        public readonly string?[] playing = ["Speakers", null];
        public readonly float[] levels = new float[2];
        private int version;

        public IReadOnlyList<string> OutputDevices { get; set; } = ["Speakers", "Headset"];
        public IReadOnlyList<string> InputDevices { get; set; } = ["Mic"];
        public int Version => version;
        public string? Chosen(OutputRole role) => chosen[(int)role];
        public string? Playing(OutputRole role) => playing[(int)role];

        /// <summary>
        /// The empty name resolves to Speakers as the default; any other name, present or not, is
        /// reported as playing, and null stops the output. Version rises with each call so that a
        /// reader can notice the change.
        /// </summary>
        public Task Choose(OutputRole role, string? device)
        {
            chosen[(int)role] = device;
            playing[(int)role] = device == "" ? "Speakers" : device;
            version++;
            return Task.CompletedTask;
        }

        public void SetLevel(OutputRole role, float decibels) => levels[(int)role] = decibels;
        public string? ChosenInput { get; private set; }
        public string? Capturing => ChosenInput;
        public void ChooseInput(string? device) => ChosenInput = device;
        public void SetInputLevel(float decibels) { }
        public void SetInputMute(bool mute) { }
        public double InputLatencySeconds => 0;
    }
}
