namespace Platform.Hotkeys;

/// <summary>The modifier keys a hotkey may hold, left and right alike.</summary>
[Flags]
public enum HotkeyModifiers
{
    None = 0,
    Ctrl = 1,
    Alt = 2,
    Shift = 4,
    Super = 8,
}
