/*
 * Opens each screen the app can start on in a headless host, presses Back and checks that the
 * world's quit request goes from unset to set. Main and demo come from their fixtures; the ads
 * screen is built on a bare host, so the class resets the class-wide state itself.
 */
using Engine;
using Engine.Headless;
using Platform.Ads;
using SoundBoard.Tests.Ads;
using SoundBoard.Tests.Demos;

namespace SoundBoard.Tests.Board;

/// <summary>The back key leaves every screen the app opens on, not only the main one.</summary>
public sealed class BackKeyTests : IDisposable
{
    public BackKeyTests()
    {
        AppHarness.ResetClassState();
        // Must follow the reset, which clears the SDK and would drop the network; the board's
        // harness is given none and leaves this one in place.
        MobileAds.SetNetwork(new ScriptedAdNetwork());
    }

    public void Dispose() => AppHarness.ResetClassState();

    public static TheoryData<string> Screens => [ScreenNames.Main, ScreenNames.Demo, ScreenNames.Ads];

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_back_key_quits_the_screen_the_app_opened_on(string screen)
    {
        using var board = screen == ScreenNames.Main ? new BoardFixture() : null;
        using var demo = screen == ScreenNames.Demo ? new DemoFixture() : null;
        using var ads = screen == ScreenNames.Ads ? AdsScreenHost() : null;
        // Only the host for the named screen is made; the other variables are null, and disposing
        // a null does nothing.
        var host = board?.Host ?? demo?.Host ?? ads!;
        host.Run(0.5);
        Assert.False(host.World.QuitRequested);
        host.PressKey(Key.Back);
        Assert.True(host.World.QuitRequested);
    }

    private static HeadlessHost AdsScreenHost()
    {
        var host = new HeadlessHost(540, 960, 96);
        AdsScreen.Register(host.World, new AppConfig { adManager = AdsFixture.AllKinds() });
        host.LoadScreen(ScreenNames.Ads);
        host.Step();
        return host;
    }
}
