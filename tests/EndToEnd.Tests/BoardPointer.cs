using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// Presses and releases the first mouse button through the XTest extension from this process, so the moment a press
/// reaches the X server is known to well under a millisecond; xdotool's process start would blur it by several.
/// The pointer is placed beforehand (xdotool mousemove), since a button event goes wherever the pointer is.
/// </summary>
public sealed class BoardPointer : IDisposable
{
    private readonly IntPtr display;

    private BoardPointer(IntPtr display) => this.display = display;

    public static BoardPointer Open(string displayName)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {displayName}.");
        return new BoardPointer(d);
    }

    /// <summary>Sends the button press; returns the <see cref="Stopwatch"/> timestamp taken just before it left for the server.</summary>
    public long Press() => Button(true);

    /// <summary>Sends the button release; returns the timestamp taken just before it left for the server.</summary>
    public long Release() => Button(false);

    private long Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        var sent = Stopwatch.GetTimestamp();
        // XSync returns once the server has handled the request, so the event is queued for the window by then.
        XSync(display, 0);
        return sent;
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
