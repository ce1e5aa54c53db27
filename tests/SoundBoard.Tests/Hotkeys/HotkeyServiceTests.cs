/*
 * Tests the hotkey service between a fake key backend and a real board. Bindings stored in the
 * preferences are registered with the backend, a press travels from the backend through the
 * service to the remote, and its effect shows as a playing sound. Presses and binding changes take
 * effect when the host runs a frame, hence the short Run calls after them. The settings panel is
 * tested on the same setup, including replacing the backend when key grabs are switched on or off.
 */
using Engine.Audio;
using Engine.Store;
using Platform.Hotkeys;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Hotkeys;

public sealed class HotkeyServiceTests : IDisposable
{
    private readonly BoardFixture board;
    private readonly BoardRemote remote;
    private readonly FakeGlobalHotkeys backend = new();
    /// <summary>
    /// Holds the backends made by the factory below, in order; the one the service started with is
    /// not among them.
    /// </summary>
    private readonly List<FakeGlobalHotkeys> restarted = new();
    private readonly MemoryPreferenceStore prefs = new();
    private readonly HotkeyService service;
    private int woken;

    public HotkeyServiceTests()
    {
        // Stored before the bindings are constructed: a count, then one numbered entry each with
        // the keys, a space and the action.
        prefs.SetInt(HotkeyBindings.CountKey, 2);
        prefs.SetString(HotkeyBindings.ListKey + "0", "ctrl+alt+1 play:s0");
        prefs.SetString(HotkeyBindings.ListKey + "1", "f4 stop");
        // Filled in by the callback while the fixture is being constructed, so it is set by the
        // time the next line reads it.
        AppConfig config = null!;
        board = new BoardFixture(sounds: 3, prefs: prefs, configure: c => config = c);
        // Two seconds is far longer than the frames run after a press, so a started sound is still
        // listed when it is counted.
        var clips = config.sounds.Keys.ToDictionary(n => n, n => BoardFixture.Clip(n, 2f));
        remote = new BoardRemote(board.World, config, new ClipLibrary(board.World, (IReadOnlyDictionary<string, AudioClip>)clips), new HotkeyBindings(prefs, board.World.Log));
        // The fake reports these keys as taken when they are registered, which stands for another
        // program holding them.
        backend.HeldElsewhere.Add(HotkeyChord.Parse("ctrl+9", out _)!);
        // The first callback counts requests to wake the window. The second is called for a new
        // backend when the grab setting changes.
        service = new HotkeyService(board.World, remote, backend, () => woken++, grab =>
        {
            var next = new FakeGlobalHotkeys { Grabs = grab };
            restarted.Add(next);
            return next;
        });
        remote.Hotkeys = service;
    }

    public void Dispose()
    {
        service.Dispose();
        board.Dispose();
    }

    private int Playing => Kestro2DSoundManager.Instance!.sfxObjects.Count;

    [Fact]
    public void APressRunsItsActionOnTheNextFrameAndWakesTheWindow()
    {
        backend.Press("ctrl+alt+1");
        // The press alone must start nothing; the action waits for the next frame.
        Assert.Equal(0, Playing);
        board.Host.Run(0.05);
        Assert.Equal((1, 1), (Playing, woken));
        // No action has these keys, so the fake does not fire and the count stays at 1.
        backend.Press("ctrl+alt+2");
        board.Host.Run(0.05);
        Assert.Equal(1, Playing);
        backend.Press("f4");
        board.Host.Run(0.05);
        Assert.Equal(0, Playing);
    }

    [Fact]
    public void EveryChangeIsRegisteredAgainAndAKeyHeldElsewhereIsReported()
    {
        // The stored bindings are registered on construction, without a frame having run.
        Assert.Equal("ctrl+alt+1,f4", string.Join(",", backend.Registered));
        remote.Bindings.Bind(HotkeyChord.Parse("ctrl+9", out _)!, HotkeyAction.PlaySound("s2"));
        board.Host.Run(0.05);
        Assert.Equal("ctrl+alt+1,f4,ctrl+9", string.Join(",", backend.Registered));
        Assert.Equal("ctrl+9", string.Join(",", service.Taken));
        remote.Bindings.Unbind(HotkeyAction.PlaySound("s2"));
        board.Host.Run(0.05);
        Assert.Empty(service.Taken);
        // The test's own Dispose calls this again, so the service has to tolerate being disposed
        // twice.
        service.Dispose();
        Assert.True(backend.Disposed);
    }

    private const string Rows = "HotkeysPanel/hotkeysScroll/hotkeysContent/";

    /// <summary>
    /// Reads the keys shown in an action's row, which is named after the action's text, such as
    /// "hotkey:play:s0".
    /// </summary>
    private string KeysOf(string action) => board.Host.TextOf(Rows + "hotkey:" + action + "/hotkeyKeys");

    [Fact]
    public void TheHotkeysPanelSetsByPressingShowsAConflictAndClears()
    {
        remote.Execute(RemoteCommand.Parse(["show", "hotkeys"], out _)!);
        board.Host.Run(0.1);
        Assert.Equal(("ctrl+alt+1", "none", "f4"), (KeysOf("play:s0"), KeysOf("play:s1"), KeysOf("stop")));

        board.Host.Click(Rows + "hotkey:play:s1/SetHotkey");
        Assert.Equal(HotkeysPanel.PressTheKeys, KeysOf("play:s1"));
        // These keys already belong to s0, so this press serves both as a capture and as a
        // conflict.
        backend.Press("ctrl+alt+1");
        board.Host.Run(0.05);
        // Captured, not fired: nothing plays, and the keys another action has are refused.
        Assert.Equal(0, Playing);
        Assert.Equal("ctrl+alt+1 is already the hotkey of Sound 0.", board.Host.TextOf("hotkeysMessage"));
        Assert.Equal("none", KeysOf("play:s1"));

        board.Host.Click(Rows + "hotkey:play:s1/SetHotkey");
        backend.Press("shift+f9");
        board.Host.Run(0.05);
        Assert.Equal(("shift+f9", ""), (KeysOf("play:s1"), board.Host.TextOf("hotkeysMessage")));
        // The first press was used up by the capture; only this second one, now registered, plays
        // the sound.
        backend.Press("shift+f9");
        board.Host.Run(0.05);
        Assert.Equal(1, Playing);

        board.Host.Click(Rows + "hotkey:stop/ClearHotkey");
        Assert.Equal("none", KeysOf("stop"));
        Assert.Equal("ctrl+alt+1,shift+f9", string.Join(",", backend.Registered));
        board.Host.Click("ExitHotkeys");
        board.Host.Run(0.05);
        Assert.Null(board.World.Find(HotkeysPanel.RootName));
    }

    [Fact]
    public void AKeyHeldElsewhereIsMarkedInThePanel()
    {
        remote.Bindings.Bind(HotkeyChord.Parse("ctrl+9", out _)!, HotkeyAction.PlaySound("s2"));
        // Registration happens on this frame, so the service knows the keys are taken before the
        // panel opens.
        board.Host.Run(0.05);
        HotkeysPanel.Open(board.World, remote, service);
        board.Host.Run(0.05);
        Assert.Equal("ctrl+9 (held by another program)", KeysOf("play:s2"));
    }

    [Fact]
    public void TheSettingsSwitchToKeyGrabsAndBackStoringTheChoice()
    {
        HotkeysPanel.Open(board.World, remote, service);
        board.Host.Run(0.05);
        board.Host.Click("hotkeysGrab");
        var grabbing = Assert.Single(restarted);
        Assert.True(backend.Disposed);
        // The new backend must receive the existing bindings, and the choice is stored as 1.
        Assert.Equal((1, true, "ctrl+alt+1,f4"), (prefs.GetInt(HotkeyService.GrabKey), grabbing.Grabs, string.Join(",", grabbing.Registered)));
        Assert.Contains("fake grabs", board.Host.TextOf("hotkeysStatus"));
        // Grabs hear only their own keys: a new one is set from the shell.
        board.Host.Click(Rows + "hotkey:play:s1/SetHotkey");
        // A grabbing backend reports that it cannot capture, so the click starts no capture and
        // the row keeps its text.
        Assert.Equal("none", KeysOf("play:s1"));
        grabbing.Press("ctrl+alt+1");
        board.Host.Run(0.05);
        Assert.Equal(1, Playing);

        board.Host.Click("hotkeysGrab");
        // Switching back makes a second backend instead of reviving the first, which was already
        // disposed.
        Assert.Equal((2, 0, false), (restarted.Count, prefs.GetInt(HotkeyService.GrabKey), restarted[1].Grabs));
        Assert.True(grabbing.Disposed);
    }
}
