namespace Engine;

/// <summary>
/// Keys the engine reports. <see cref="Back"/> is the app's back key (Escape); the arrows, <see cref="Centre"/> and
/// <see cref="RemoteBack"/> are the television remote's; the rest are text editing's (the letters only with Control).
/// </summary>
public enum Key
{
    Back,
    Left,
    Right,
    Up,
    Down,
    /// <summary>The remote's centre (Enter, gamepad A).</summary>
    Centre,
    /// <summary>The remote's back key (Backspace, gamepad B); distinct from the app's back key.</summary>
    RemoteBack,
    Home,
    End,
    Delete,
    /// <summary>A with Control: select all.</summary>
    A,
    /// <summary>C with Control: copy.</summary>
    C,
    /// <summary>V with Control: paste.</summary>
    V,
    /// <summary>X with Control: cut.</summary>
    X,
    /// <summary>F with Control: find.</summary>
    F,
    /// <summary>The full stop, with Control only.</summary>
    Period,
    /// <summary>The slash, a common "search" key where no text field is being edited.</summary>
    Slash,
    Pause,
    /// <summary>The context-menu key (Application or Menu).</summary>
    Menu,
    /// <summary>The digits 1 to 9 of the main row, with Control only.</summary>
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}
