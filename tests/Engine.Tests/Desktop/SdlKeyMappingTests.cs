/*
 * Checks SdlInputWatch.MapKey against SDL key codes: several codes may share one engine key, as 13
 * and 0x40000058 do, and a code without a meaning here gives null, not a default key.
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
    [InlineData(32)]
    [InlineData('a')]
    [InlineData(0x4000003A)]
    public void OtherKeysAreNotReported(int sdlKey) => Assert.Null(SdlInputWatch.MapKey(sdlKey));
}
