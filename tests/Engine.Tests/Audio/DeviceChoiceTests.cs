/*
 * Checks how OpenAL device names are read and how a saved choice is turned into a device to open.
 * The list tests feed the same NUL-separated layout to AlcNameList in two ways: Parse gets a
 * managed byte array whose length is known, while Read gets a bare pointer and must find the end
 * from the data. The choice tests need no audio device, since they pass Resolve and Choices fixed
 * names.
 */
using System.Text;
using Engine.Audio;
using Engine.Desktop.Audio;

namespace Engine.Tests.Audio;

/// <summary>OpenAL's device lists as they come from the library, and what a saved choice opens.</summary>
public class DeviceChoiceTests
{
    /// <summary>
    /// An empty name ends the list, but running out of bytes ends it too, so an unterminated last
    /// name still counts. A repeated name keeps its first place: A, B, A gives A, B.
    /// </summary>
    public static TheoryData<string, string, string[]> Lists => new()
    {
        { "two names", "Speakers\0Headset\0\0", ["Speakers", "Headset"] },
        { "empty list", "\0", [] },
        { "no bytes", "", [] },
        { "a name given twice", "A\0B\0A\0\0", ["A", "B"] },
        { "UTF-8 names", "Casque Bluetooth \u00e9\u00e9\0\u30d8\u30c3\u30c9\u30db\u30f3\0\0", ["Casque Bluetooth \u00e9\u00e9", "\u30d8\u30c3\u30c9\u30db\u30f3"] },
        { "no end at all", "Speakers\0Head", ["Speakers", "Head"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Device_lists_are_read_name_by_name(string name, string bytes, string[] expected)
    {
        Assert.True(expected.SequenceEqual(AlcNameList.Parse(Encoding.UTF8.GetBytes(bytes))), name);
    }

    [Theory]
    [InlineData("Speakers\0Headset\0\0", 2)]
    [InlineData("\0\0", 0)]
    public void Lists_read_in_place_stop_at_the_empty_name(string bytes, int count)
    {
        // Bytes after the list's end are not part of it.
        var raw = Encoding.UTF8.GetBytes(bytes + "Garbage\0\0");
        // Read is given no length, so the bytes go into unmanaged memory with readable text after
        // the list. For "\0\0" the first byte already ends the list, and the count must be 0
        // although "Garbage" follows.
        var p = System.Runtime.InteropServices.Marshal.AllocHGlobal(raw.Length);
        try
        {
            System.Runtime.InteropServices.Marshal.Copy(raw, 0, p, raw.Length);
            Assert.Equal(count, AlcNameList.Read(p).Count);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(p);
        }
    }

    private static readonly string[] Present = ["Speakers", "Headset"];

    /// <summary>
    /// Device names must match exactly, whereas "off" matches in capitals too. Null and "" are
    /// different results, so they must not be merged.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Choices => new()
    {
        // case, saved, opened (null = off, "" = system default), a message
        { "nothing saved", "", "", false },
        { "off", "off", null, false },
        { "off in capitals", "OFF", null, false },
        { "a present device", "Headset", "Headset", false },
        { "the default's own label", OutputDeviceChoice.SystemDefault, "", false },
        { "a missing device", "USB Speakers", "", true },
        { "a name of the wrong case", "headset", "", true },
        { "a huge name", new string('x', 100_000), "", true },
        { "control characters", "Head\u0001set\n", "", true },
        { "only spaces", "   ", "", true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_saved_choice_opens_that_device_or_the_default_with_one_message(string name, string? saved, string? opened, bool message)
    {
        var got = OutputDeviceChoice.Resolve(saved, Present, "Monitor", out var note);
        Assert.True(opened == got, $"{name}: opened '{got}'");
        Assert.True(message == (note != null), $"{name}: message '{note}'");
        // A message never repeats a huge saved name whole.
        if (note != null) Assert.True(note.Length < 400, name);
    }

    [Fact]
    public void The_choices_start_with_the_system_default_and_hold_each_device_once()
    {
        // The input repeats "Speakers" and includes a device bearing the default's own label; both
        // collapse to one entry, and the rest keep their order.
        Assert.Equal([OutputDeviceChoice.SystemDefault, "Speakers", "Headset"], OutputDeviceChoice.Choices(["Speakers", OutputDeviceChoice.SystemDefault, "Headset", "Speakers"]));
    }
}
