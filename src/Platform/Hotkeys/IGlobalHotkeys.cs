namespace Platform.Hotkeys;

/// <summary>
/// Hotkeys heard whatever window has the focus. A backend listens on a thread of its own and reports a press of a
/// registered hotkey from that thread; the receiver brings it to its own.
/// </summary>
public interface IGlobalHotkeys : IDisposable
{
    /// <summary>What listens, for the log and the settings ("X11 raw key events", ...).</summary>
    string Description { get; }

    /// <summary>Whether this backend takes its keys from the focused window (key grabs) rather than listening beside it.</summary>
    bool Grabs => false;

    /// <summary>Whether the same system can listen the other way too (raw events or grabs), so the settings offer the choice.</summary>
    bool OffersGrabs => false;

    /// <summary>A registered hotkey went down (not again while it is held).</summary>
    event Action<HotkeyChord>? Pressed;

    /// <summary>Whether the backend hears keys that are no hotkey yet, so a hotkey can be set by pressing it; most hear only their own.</summary>
    bool CanCapture => false;

    /// <summary>While set, the next hotkey pressed (any, registered or not) is reported to <see cref="Captured"/> instead of firing.</summary>
    bool Capturing
    {
        get => false;
        set { }
    }

    /// <summary>What was pressed while <see cref="Capturing"/>; the backend stops capturing before it reports.</summary>
    event Action<HotkeyChord>? Captured
    {
        add { }
        remove { }
    }

    /// <summary>
    /// Listens for exactly these hotkeys from now on; the task ends with those another program holds, which will not
    /// fire (a backend that does not take keys from others reports none).
    /// </summary>
    Task<IReadOnlyList<HotkeyChord>> Register(IReadOnlyCollection<HotkeyChord> hotkeys);
}
