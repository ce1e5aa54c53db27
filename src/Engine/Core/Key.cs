namespace Engine;

/// <summary>Keys the engine reports. <see cref="Back"/> is the app's back key (Escape); the rest are the television remote's.</summary>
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
}
