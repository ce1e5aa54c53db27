namespace Engine.UI;

/// <summary>
/// Takes keys before focus navigation does, while its panel is the topmost one that takes keys: the selected control
/// first, then every other taker in the panel (the one drawn last first), then takers above the panel's canvas (a
/// window service that owns the window). Returning true takes the key: it goes no further, and per-frame readers
/// (<see cref="InputState.GetKeyDown"/>) no longer see it this frame.
/// <example>
/// A panel that routes the remote's keys to its own handlers:
/// <code>
/// public bool OnKey(Key key)
/// {
///     switch (key)
///     {
///         case Key.Up: UpPressed(0, ""); return true;
///         case Key.Down: DownPressed(0, ""); return true;
///         case Key.Centre: CenterPressed(0, ""); return true;
///         default: return false;
///     }
/// }
/// </code>
/// </example>
/// </summary>
public interface IKeyHandler
{
    bool OnKey(Key key);
}
