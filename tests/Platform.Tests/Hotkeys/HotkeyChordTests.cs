/*
 * Pins how HotkeyChord reads hotkey text and writes it back in one form, what it says about text
 * it refuses, and how KeyNames names an X keysym. Parse gives either a chord with an empty error
 * or null with a message, and the first two tests each hold one side of that.
 */
using Platform.Hotkeys;

namespace Platform.Tests.Hotkeys;

public class HotkeyChordTests
{
    /// <summary>
    /// Modifiers come out in one order and under one name: "Alt+Ctrl" turns into "ctrl+alt", "win"
    /// into "super", and "super+meta" counts as a single super.
    /// </summary>
    [Theory]
    [InlineData("ctrl+alt+1", "ctrl+alt+1")]
    [InlineData("Alt+Ctrl+B", "ctrl+alt+b")]
    [InlineData("control + shift + F5", "ctrl+shift+f5")]
    [InlineData("win+Enter", "super+return")]
    [InlineData("super+meta+kp_7", "super+kp_7")]
    [InlineData("f12", "f12")]
    [InlineData("ctrl+/", "ctrl+slash")]
    public void HotkeysReadInAnySpellingAndAreWrittenOneWay(string text, string written)
    {
        Assert.Equal(written, HotkeyChord.Parse(text, out var error)?.ToString());
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("", "is not a hotkey")]
    [InlineData("ctrl+", "is not a hotkey")]
    [InlineData("ctrl++1", "is not a hotkey")]
    [InlineData("hyper+1", "'hyper' in 'hyper+1' is not a modifier")]
    [InlineData("ctrl+alt+banana", "'banana' in 'ctrl+alt+banana' is not a key name")]
    [InlineData("1+ctrl", "'1' in '1+ctrl' is not a modifier")]
    public void WhatIsNoHotkeyIsRefusedSayingWhy(string text, string message)
    {
        Assert.Null(HotkeyChord.Parse(text, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// 0x41 and 0x61 are "A" and "a"; both must name the same key, whatever the Shift state.
    /// </summary>
    [Theory]
    [InlineData(0x41u, "a")]
    [InlineData(0x61u, "a")]
    [InlineData(0x31u, "1")]
    [InlineData(0xffc2u, "f5")]
    [InlineData(0xffb7u, "kp_7")]
    public void XKeysymsNameTheirKeys(uint keysym, string name) => Assert.Equal(name, KeyNames.FromKeysym(keysym)?.Name);
}
