namespace SoundBoard;

/// <summary>What a hotkey does.</summary>
public enum HotkeyActionKind
{
    /// <summary>Plays the sound named by the action's argument.</summary>
    Play,

    /// <summary>Stops every sound.</summary>
    StopAll,

    /// <summary>
    /// Shows a view of the board: the argument is <c>all</c> (the shipped board), <c>favs</c>, <c>mine</c> (My sounds)
    /// or <c>cat:NAME</c> (a category's tab).
    /// </summary>
    Tab,

    /// <summary>Switches the virtual microphone on or off.</summary>
    VirtualMic,

    /// <summary>Mutes the real microphone in the Stream output, or unmutes it.</summary>
    MicMute,
}
