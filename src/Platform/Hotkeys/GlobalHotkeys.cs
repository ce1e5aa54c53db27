using Engine;

namespace Platform.Hotkeys;

/// <summary>The global hotkeys this system offers, or null where none can listen (the reason logged).</summary>
public static class GlobalHotkeys
{
    /// <param name="grab">On X11, take the keys with grabs instead of listening to raw events.</param>
    public static IGlobalHotkeys? Start(bool grab, ILog log)
    {
        if (OperatingSystem.IsWindows()) return WindowsHotkeys.TryStart(log);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return X11Hotkeys.TryStart(grab, log);
        log.Info("Global hotkeys are off: there is no X display to listen on.");
        return null;
    }
}
