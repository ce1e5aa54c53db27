using Engine.Desktop.Native;

namespace Engine.Tests.Desktop;

/// <summary>The board's own keys: the digits, F and the full stop only with Control; the slash, Pause and Menu alone.</summary>
public class SdlBoardKeyTests
{
    [Theory]
    [InlineData('1', 0x0040, Key.Digit1)]
    [InlineData('9', 0x0080, Key.Digit9)]
    [InlineData('1', 0x0000, null)]
    [InlineData('f', 0x0040, Key.F)]
    [InlineData('f', 0x0000, null)]
    [InlineData('.', 0x0040, Key.Period)]
    [InlineData('.', 0x0000, null)]
    [InlineData('/', 0x0000, Key.Slash)]
    [InlineData(0x40000048, 0x0000, Key.Pause)]
    [InlineData(0x40000065, 0x0000, Key.Menu)]
    [InlineData(0x40000076, 0x0000, Key.Menu)]
    public void Board_keys_map_with_their_modifiers(int sdlKey, int mod, Key? expected)
    {
        if (OperatingSystem.IsMacOS()) return;
        Assert.Equal(expected, SdlInputWatch.MapKey(sdlKey, SdlInputWatch.Modifiers((ushort)mod)));
    }
}
