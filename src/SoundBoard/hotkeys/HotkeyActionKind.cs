namespace SoundBoard;

/// <summary>What a hotkey does.</summary>
public enum HotkeyActionKind
{
    /// <summary>Plays the sound named by the action's argument.</summary>
    Play,

    /// <summary>Stops every sound.</summary>
    StopAll,

    /// <summary>Shows a view of the board: the argument is <c>all</c> or <c>favs</c>.</summary>
    Tab,
}
