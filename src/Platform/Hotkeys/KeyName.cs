namespace Platform.Hotkeys;

/// <summary>One key a hotkey may end in: its written name, its X keysym and its Windows virtual-key code.</summary>
public sealed record KeyName(string Name, uint Keysym, uint VirtualKey);
