using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// Another X client, as a full-screen game or a second hotkey tool is: it holds the whole keyboard grab, or grabs one
/// key, for as long as it is not disposed.
/// </summary>
internal sealed class X11GrabClient : IDisposable
{
    private const int GrabModeAsync = 1;
    private readonly IntPtr display;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XGrabKeyboard(IntPtr display, IntPtr window, int ownerEvents, int pointerMode, int keyboardMode, nuint time);
    [DllImport("libX11.so.6")] private static extern int XGrabKey(IntPtr display, int keycode, uint modifiers, IntPtr window, int ownerEvents, int pointerMode, int keyboardMode);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    public X11GrabClient(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {displayName}.");
    }

    /// <summary>Takes the keyboard grab: every key goes to this client until it is disposed.</summary>
    public void GrabKeyboard()
    {
        var status = XGrabKeyboard(display, XDefaultRootWindow(display), 0, GrabModeAsync, GrabModeAsync, 0);
        XSync(display, 0);
        if (status != 0) throw new InvalidOperationException($"XGrabKeyboard answered {status}.");
    }

    /// <summary>Grabs one key with the given modifier mask (4 Control, 8 Alt) as a hotkey tool would.</summary>
    public void GrabKey(uint keysym, uint modifiers)
    {
        XGrabKey(display, XKeysymToKeycode(display, keysym), modifiers, XDefaultRootWindow(display), 1, GrabModeAsync, GrabModeAsync);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);
}
