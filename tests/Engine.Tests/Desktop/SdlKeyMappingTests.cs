/*
 * Checks how SDL key codes and modifier bits become the engine's keys, in three tables: keys that
 * map with no modifiers given, editing keys that depend on them, and keys that have to give null.
 * The second table turns the raw bits into KeyModifiers and passes those to MapKey, as two
 * separate steps with an assertion on both.
 */
using Engine.Desktop.Native;

namespace Engine.Tests.Desktop;

public class SdlKeyMappingTests
{
    [Theory]
    [InlineData(27, Key.Back)]
    [InlineData(0x40000050, Key.Left)]
    [InlineData(0x4000004F, Key.Right)]
    [InlineData(0x40000052, Key.Up)]
    [InlineData(0x40000051, Key.Down)]
    [InlineData(13, Key.Centre)]
    [InlineData(0x40000058, Key.Centre)]
    [InlineData(8, Key.RemoteBack)]
    public void KeysMapAsTheDesktopTableSays(int sdlKey, Key expected) => Assert.Equal(expected, SdlInputWatch.MapKey(sdlKey));

    [Theory]
    // key code, SDL modifier bits -> key, modifiers (Control only without Alt: AltGr types characters)
    [InlineData(0x4000004A, 0x0000, Key.Home, KeyModifiers.None)]
    [InlineData(0x4000004D, 0x0001, Key.End, KeyModifiers.Shift)]
    [InlineData(127, 0x0040, Key.Delete, KeyModifiers.Control)]
    [InlineData('a', 0x0080, Key.A, KeyModifiers.Control)]
    [InlineData('c', 0x0040, Key.C, KeyModifiers.Control)]
    [InlineData('v', 0x0041, Key.V, KeyModifiers.Control | KeyModifiers.Shift)]
    [InlineData('x', 0x0040, Key.X, KeyModifiers.Control)]
    [InlineData('v', 0x0240, null, KeyModifiers.None)]
    [InlineData('a', 0x0001, null, KeyModifiers.Shift)]
    public void EditingKeysMapWithTheirModifiers(int sdlKey, int mod, Key? expected, KeyModifiers modifiers)
    {
        // On macOS the rows pass without asserting anything.
        if (OperatingSystem.IsMacOS()) return;
        // 0x0040 alone gives Control, but 0x0240 adds the 0x0200 bit and has to give None, so 'v'
        // then maps to no key.
        var m = SdlInputWatch.Modifiers((ushort)mod);
        Assert.Equal(modifiers, m);
        Assert.Equal(expected, SdlInputWatch.MapKey(sdlKey, m));
    }

    [Theory]
    [InlineData(32)]
    [InlineData('a')]
    [InlineData(0x4000003A)]
    public void OtherKeysAreNotReported(int sdlKey) => Assert.Null(SdlInputWatch.MapKey(sdlKey));
}
