using Engine;

namespace Platform.Hotkeys;

/// <summary>The global hotkeys this system offers, or null where none can listen (the reason logged).</summary>
public static class GlobalHotkeys
{
    /// <summary>How long a start waits for the session bus to say whether its portal has global shortcuts.</summary>
    private static readonly TimeSpan PortalWait = TimeSpan.FromSeconds(2);

    /// <param name="grab">On X11, take the keys with grabs instead of listening to raw events.</param>
    public static IGlobalHotkeys? Start(bool grab, ILog log)
    {
        if (OperatingSystem.IsWindows()) return WindowsHotkeys.TryStart(log);
        var x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Under Wayland an X client hears only other X clients' keys: the desktop's portal comes first there.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) || Environment.GetEnvironmentVariable("XDG_SESSION_TYPE") == "wayland")
        {
            var detect = PortalHotkeys.TryStartAsync(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), log);
            if (detect.Wait(PortalWait) && detect.Result is { } portal) return portal;
            if (x11) log.Info("Global hotkeys listen through XWayland: they are heard only while an X window has the focus.");
        }
        if (x11) return X11Hotkeys.TryStart(grab, log);
        log.Info("Global hotkeys are off: there is no X display to listen on.");
        return null;
    }
}
