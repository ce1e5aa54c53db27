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
}
