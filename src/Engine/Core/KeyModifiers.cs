namespace Engine;

/// <summary>The modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    /// <summary>Control (the platform's shortcut key: Command on a Mac).</summary>
    Control = 2,
}
