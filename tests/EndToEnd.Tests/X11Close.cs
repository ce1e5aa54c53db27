/*
 * Sends a single close request to an X window through direct Xlib calls. Send opens its own
 * connection to the named display, builds the event by hand in stack memory, and closes the
 * connection even when a step throws. It returns without waiting for the window to react.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW client message.</summary>
internal static unsafe class X11Close
{
    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static void Send(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5].
            var ev = stackalloc byte[192];
            // The buffer is 24 longs, the size of an XEvent on LP64. Clearing it leaves serial,
            // send_event and the unused data at zero. Each 4-byte int is padded before an 8-byte
            // field, which puts display at 24 and data at 56.
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(IntPtr*)(ev + 24) = d;
            *(ulong*)(ev + 32) = window;
            *(IntPtr*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", false);
            *(int*)(ev + 48) = 32;
            *(IntPtr*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", false);
            XSendEvent(d, (IntPtr)(long)window, false, IntPtr.Zero, ev);
            // XSendEvent only queues the request in Xlib's buffer; this pushes it out to the
            // server.
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
