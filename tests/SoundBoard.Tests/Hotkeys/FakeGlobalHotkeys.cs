using Platform.Hotkeys;

namespace SoundBoard.Tests.Hotkeys;

/// <summary>A backend that records what is registered, reports as taken what <see cref="HeldElsewhere"/> holds, and presses on demand.</summary>
internal sealed class FakeGlobalHotkeys : IGlobalHotkeys
{
    public HashSet<HotkeyChord> HeldElsewhere { get; } = new();
    public IReadOnlyCollection<HotkeyChord> Registered { get; private set; } = [];
    public bool Disposed { get; private set; }

    public string Description => Grabs ? "fake grabs" : "fake";

    public bool Grabs { get; init; }

    public bool OffersGrabs => true;

    public event Action<HotkeyChord>? Pressed;

    public bool CanCapture => !Grabs;

    public bool Capturing { get; set; }

    public event Action<HotkeyChord>? Captured;

    public Task<IReadOnlyList<HotkeyChord>> Register(IReadOnlyCollection<HotkeyChord> hotkeys)
    {
        Registered = hotkeys;
        return Task.FromResult<IReadOnlyList<HotkeyChord>>(hotkeys.Where(HeldElsewhere.Contains).ToList());
    }

    /// <summary>A press as the backend reports it: captured while capturing, else fired when registered.</summary>
    public void Press(string keys)
    {
        var chord = HotkeyChord.Parse(keys, out _)!;
        if (Capturing)
        {
            Capturing = false;
            Captured?.Invoke(chord);
        }
        else if (Registered.Contains(chord)) Pressed?.Invoke(chord);
    }

    public void Dispose() => Disposed = true;
}
