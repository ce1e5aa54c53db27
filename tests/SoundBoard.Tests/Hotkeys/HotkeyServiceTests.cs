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
    private readonly HotkeyService service;
    private int woken;

    public HotkeyServiceTests()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(HotkeyBindings.CountKey, 2);
        prefs.SetString(HotkeyBindings.ListKey + "0", "ctrl+alt+1 play:s0");
        prefs.SetString(HotkeyBindings.ListKey + "1", "f4 stop");
        AppConfig config = null!;
        board = new BoardFixture(sounds: 3, prefs: prefs, configure: c => config = c);
        var clips = config.sounds.Keys.ToDictionary(n => n, n => BoardFixture.Clip(n, 2f));
        remote = new BoardRemote(board.World, config, new ClipLibrary(board.World, (IReadOnlyDictionary<string, AudioClip>)clips), new HotkeyBindings(prefs, board.World.Log));
        backend.HeldElsewhere.Add(HotkeyChord.Parse("ctrl+9", out _)!);
        service = new HotkeyService(board.World, remote, backend, () => woken++);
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
        Assert.Equal(0, Playing);
        board.Host.Run(0.05);
        Assert.Equal((1, 1), (Playing, woken));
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
        Assert.Equal("ctrl+alt+1,f4", string.Join(",", backend.Registered));
        remote.Bindings.Bind(HotkeyChord.Parse("ctrl+9", out _)!, HotkeyAction.PlaySound("s2"));
        board.Host.Run(0.05);
        Assert.Equal("ctrl+alt+1,f4,ctrl+9", string.Join(",", backend.Registered));
        Assert.Equal("ctrl+9", string.Join(",", service.Taken));
        remote.Bindings.Unbind(HotkeyAction.PlaySound("s2"));
        board.Host.Run(0.05);
        Assert.Empty(service.Taken);
        service.Dispose();
        Assert.True(backend.Disposed);
    }
}
