namespace Platform.Hotkeys;

/// <summary>
/// Turns key presses and releases into hotkeys for a source that carries no modifier state (raw key events): the
/// modifier keys held are tracked, and a press of a key already down (auto-repeat) is not a new press, so a key held
/// for a minute fires once.
/// </summary>
public sealed class HotkeyTracker
{
    private readonly Dictionary<uint, HotkeyModifiers> held = new();

    /// <summary>The modifiers held now, left and right alike.</summary>
    public HotkeyModifiers Modifiers
    {
        get
        {
            var m = HotkeyModifiers.None;
            foreach (var v in held.Values) m |= v;
            return m;
        }
    }

    /// <summary>
    /// The key <paramref name="keycode"/> (whose unshifted keysym is <paramref name="keysym"/>) went down: the hotkey it
    /// makes with the modifiers held, or null for a modifier, a repeat, or a key hotkeys do not use.
    /// </summary>
    public HotkeyChord? Press(uint keycode, uint keysym)
    {
        if (held.ContainsKey(keycode)) return null;
        var modifier = KeyNames.ModifierOfKeysym(keysym);
        held[keycode] = modifier;
        if (modifier != HotkeyModifiers.None) return null;
        return KeyNames.FromKeysym(keysym) is { } key ? new HotkeyChord(Modifiers, key) : null;
    }

    public void Release(uint keycode) => held.Remove(keycode);

    /// <summary>Forgets every key held (the source lost track, as after a reconnection).</summary>
    public void Clear() => held.Clear();
}
