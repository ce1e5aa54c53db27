using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Presses on the X server through the XTest extension from this process: no program started per tap, and the moment an
/// event reaches the server is known.
/// </summary>
internal sealed class XTest : IDisposable
{
    private readonly IntPtr display;

    private XTest(IntPtr display) => this.display = display;

    public static XTest? Open(string name)
    {
        var d = XOpenDisplay(name);
        return d == IntPtr.Zero ? null : new XTest(d);
    }

    /// <summary>
    /// Moves the pointer to (x, y) on the screen and clicks the first button there; <paramref name="hoverMilliseconds"/>
    /// lets the app see the pointer arrive in a frame of its own before the press.
    /// </summary>
    public void Tap(int x, int y, int hoverMilliseconds = 0)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        if (hoverMilliseconds > 0)
        {
            XSync(display, 0);
            Thread.Sleep(hoverMilliseconds);
        }
        XTestFakeButtonEvent(display, 1, 1, 0);
        XSync(display, 0);
        Thread.Sleep(4);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
    }

    /// <summary>Moves the pointer in screen pixels (the app's window fills the private screen from its corner).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    /// <summary>Presses or releases the first button; the timestamp is taken just after the event left for the server.</summary>
    public long Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        var sent = Stopwatch.GetTimestamp();
        XSync(display, 0);
        return sent;
    }

    /// <summary>Presses or releases the key of an X keysym; the timestamp is taken just after the event left for the server.</summary>
    public long Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
        var sent = Stopwatch.GetTimestamp();
        XSync(display, 0);
        return sent;
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XGrabKeyboard(IntPtr display, IntPtr window, int ownerEvents, int pointerMode, int keyboardMode, nuint time);

    /// <summary>Takes the keyboard grab for this connection, as a full-screen game does; true when it was granted.</summary>
    public bool GrabKeyboard()
    {
        var status = XGrabKeyboard(display, XDefaultRootWindow(display), 0, 1, 1, 0);
        XSync(display, 0);
        return status == 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
