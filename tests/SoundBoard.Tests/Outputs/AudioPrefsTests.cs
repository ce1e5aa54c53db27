/*
 * Checks how stored audio preferences turn into device choices and a microphone level. Each case
 * writes its values to a store in memory, reads them back through AudioPrefs.Read and compares the
 * devices, the level and whether a note was left.
 */
using Engine.Store;

namespace SoundBoard.Tests.Outputs;

/// <summary>What the stored Audio choices open at start; with nothing stored, the app plays as it always did.</summary>
public class AudioPrefsTests
{
    /// <summary>
    /// An empty string means the system default and null means off. With no key stored, Monitor
    /// reads as the default while Stream and the microphone read as off. A level of 1e9 is held to
    /// MaxLevel, while NaN or text gives 0; only the oversized name leaves a note.
    /// </summary>
    public static TheoryData<string, (string key, object value)[], string?, string?, string?, float, bool> Stored => new()
    {
        // case, stored, Monitor, Stream, microphone, its level, a note
        { "nothing stored", [], "", null, null, 0f, false },
        { "both off", [(AudioPrefs.MonitorDeviceKey, "off"), (AudioPrefs.StreamDeviceKey, "off")], null, null, null, 0f, false },
        { "stream on the default", [(AudioPrefs.StreamDeviceKey, "")], "", "", null, 0f, false },
        { "named devices", [(AudioPrefs.MonitorDeviceKey, "Headset"), (AudioPrefs.StreamDeviceKey, "CABLE Input")], "Headset", "CABLE Input", null, 0f, false },
        { "a microphone", [(AudioPrefs.MicDeviceKey, "USB Mic"), (AudioPrefs.MicLevelKey, -6f)], "", null, "USB Mic", -6f, false },
        { "a huge microphone name", [(AudioPrefs.MicDeviceKey, new string('m', 5000))], "", null, null, 0f, true },
        { "a level out of range", [(AudioPrefs.MicDeviceKey, ""), (AudioPrefs.MicLevelKey, 1e9f)], "", null, "", AudioPrefs.MaxLevel, false },
        { "a level that is no number", [(AudioPrefs.MicDeviceKey, ""), (AudioPrefs.MicLevelKey, float.NaN)], "", null, "", 0f, false },
        { "a level stored as text", [(AudioPrefs.MicDeviceKey, ""), (AudioPrefs.MicLevelKey, "loud")], "", null, "", 0f, false },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_choices_read_as_devices_and_levels(string name, (string key, object value)[] stored, string? monitor, string? stream, string? mic, float micLevel, bool note)
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var (key, value) in stored)
        {
            // Anything that is not a string is unboxed as a float, so a level in the table needs
            // its f suffix: a boxed int would throw here.
            if (value is string s) prefs.SetString(key, s);
            else prefs.SetFloat(key, (float)value);
        }
        var read = AudioPrefs.Read(prefs);
        Assert.True(monitor == read.MonitorDevice, $"{name}: Monitor '{read.MonitorDevice}'");
        Assert.True(stream == read.StreamDevice, $"{name}: Stream '{read.StreamDevice}'");
        Assert.True(mic == read.MicDevice, $"{name}: microphone");
        Assert.Equal(micLevel, read.MicLevel);
        // Only the presence of a note is compared; its wording is free to change.
        Assert.True(note == (read.Note != null), $"{name}: note '{read.Note}'");
    }
}
