using Platform.Hotkeys;

namespace SoundBoard.Tests.Hotkeys;

/// <summary>A backend that records what is registered, reports as taken what <see cref="HeldElsewhere"/> holds, and presses on demand.</summary>
internal sealed class FakeGlobalHotkeys : IGlobalHotkeys
{
    public HashSet<HotkeyChord> HeldElsewhere { get; } = new();
    public IReadOnlyCollection<HotkeyChord> Registered { get; private set; } = [];
    public bool Disposed { get; private set; }

    public string Description => "fake";

    public event Action<HotkeyChord>? Pressed;

    public Task<IReadOnlyList<HotkeyChord>> Register(IReadOnlyCollection<HotkeyChord> hotkeys)
    {
        Registered = hotkeys;
        return Task.FromResult<IReadOnlyList<HotkeyChord>>(hotkeys.Where(HeldElsewhere.Contains).ToList());
    }

    public void Press(string keys) => Pressed?.Invoke(HotkeyChord.Parse(keys, out _)!);

    public void Dispose() => Disposed = true;
}
