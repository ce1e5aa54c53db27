/*
 * Plays scripted key events into HotkeyTracker and compares the chords it reports. Run looks up
 * each name, sends the press or release, and joins the chords returned; it makes a new tracker per
 * script, so no held key carries over.
 */
using Platform.Hotkeys;

namespace Platform.Tests.Hotkeys;

/// <summary>Raw key events as scripts: "+name" a press, "-name" a release (keycodes made up, one per name).</summary>
public class HotkeyTrackerTests
{
    /// <summary>
    /// "b" and "B" share keycode 56 and differ in keysym, as one key does with and without Shift.
    /// </summary>
    private static readonly Dictionary<string, (uint code, uint keysym)> keys = new()
    {
        ["ctrl"] = (37, 0xffe3),
        ["rctrl"] = (105, 0xffe4),
        ["alt"] = (64, 0xffe9),
        ["altgr"] = (108, 0xfe03),
        ["shift"] = (50, 0xffe1),
        ["super"] = (133, 0xffeb),
        ["1"] = (10, '1'),
        ["b"] = (56, 'b'),
        ["B"] = (56, 'B'),
        ["f5"] = (71, 0xffc2),
        ["menu"] = (135, 0xff67),
    };

    private static string Run(string script)
    {
        var t = new HotkeyTracker();
        var fired = new List<string>();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (code, keysym) = keys[step[1..]];
            // Press gives null for a modifier or a repeat; that becomes an empty entry, filtered
            // out below.
            if (step[0] == '+') fired.Add(t.Press(code, keysym)?.ToString() ?? "");
            else t.Release(code);
        }
        return string.Join(",", fired.Where(f => f.Length > 0));
    }

    /// <summary>
    /// Left and right Ctrl are held separately, so releasing one leaves "ctrl+1", while a repeated
    /// press of the same Ctrl is undone by one release.
    /// </summary>
    [Theory]
    [InlineData("+ctrl +alt +1 -1 -alt -ctrl", "ctrl+alt+1")]
    [InlineData("+1 -1", "1")]
    [InlineData("+rctrl +alt +1", "ctrl+alt+1")]
    [InlineData("+altgr +b", "alt+b")]
    [InlineData("+shift +B -B", "shift+b")]
    [InlineData("+super +f5", "super+f5")]
    [InlineData("+ctrl +alt +1 +1 +1 +1 -1", "ctrl+alt+1")]
    [InlineData("+ctrl +alt +1 -1 +1 -1", "ctrl+alt+1,ctrl+alt+1")]
    [InlineData("+ctrl +alt -ctrl +1", "alt+1")]
    [InlineData("+ctrl +rctrl -ctrl +1", "ctrl+1")]
    [InlineData("+ctrl +ctrl +ctrl -ctrl +1", "1")]
    [InlineData("+1 +ctrl +b", "1,ctrl+b")]
    [InlineData("+ctrl +menu -menu +b", "ctrl+b")]
    [InlineData("-ctrl -1 +b", "b")]
    public void ModifiersAreTrackedAndRepeatsDropped(string script, string fired) => Assert.Equal(fired, Run(script));
}
