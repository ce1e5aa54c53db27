namespace Platform.Hotkeys;

/// <summary>
/// A hotkey: modifiers held and one key pressed, written as the panel writes it, modifiers first in a fixed order
/// (<c>ctrl+alt+shift+super+KEY</c>), such as <c>ctrl+alt+1</c>.
/// </summary>
public sealed record HotkeyChord(HotkeyModifiers Modifiers, KeyName Key)
{
    /// <summary>The chord written <paramref name="text"/>; null, with <paramref name="error"/> saying why, when it is not one.</summary>
    public static HotkeyChord? Parse(string text, out string error)
    {
        error = "";
        var parts = text.Split('+', StringSplitOptions.TrimEntries);
        if (parts.Length == 0 || parts.Any(p => p.Length == 0))
        {
            error = $"'{text}' is not a hotkey: write modifiers and a key joined by '+', such as ctrl+alt+1.";
            return null;
        }
        var mods = HotkeyModifiers.None;
        foreach (var p in parts[..^1])
        {
            var m = p.ToLowerInvariant() switch
            {
                "ctrl" or "control" => HotkeyModifiers.Ctrl,
                "alt" or "option" => HotkeyModifiers.Alt,
                "shift" => HotkeyModifiers.Shift,
                "super" or "win" or "meta" or "cmd" => HotkeyModifiers.Super,
                _ => HotkeyModifiers.None,
            };
            if (m == HotkeyModifiers.None)
            {
                error = $"'{p}' in '{text}' is not a modifier (ctrl, alt, shift, super).";
                return null;
            }
            mods |= m;
        }
        var key = KeyNames.Find(parts[^1]);
        if (key == null)
        {
            error = $"'{parts[^1]}' in '{text}' is not a key name (a to z, 0 to 9, f1 to f24, kp_0, space, return, up...).";
            return null;
        }
        return new HotkeyChord(mods, key);
    }

    public override string ToString()
    {
        var s = "";
        if (Modifiers.HasFlag(HotkeyModifiers.Ctrl)) s += "ctrl+";
        if (Modifiers.HasFlag(HotkeyModifiers.Alt)) s += "alt+";
        if (Modifiers.HasFlag(HotkeyModifiers.Shift)) s += "shift+";
        if (Modifiers.HasFlag(HotkeyModifiers.Super)) s += "super+";
        return s + Key.Name;
    }
}
