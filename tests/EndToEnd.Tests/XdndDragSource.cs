/*
 * Plays the source side of a drag and drop over an X connection opened for that one drop, on the
 * caller's thread. Drop claims the selection, announces the drag through Send, then polls its own
 * event queue, where the target's replies decide each next step until it finishes, refuses or the
 * time runs out. Events are built and read as raw bytes at the offsets Xlib's structures have when
 * longs and pointers take 8 bytes, so both methods depend on a 64-bit process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// Drops files onto a window as a file manager does, by the XDND protocol: owns the XdndSelection, sends XdndEnter,
/// XdndPosition (waiting for XdndStatus), XdndDrop, hands over the text/uri-list when the target asks for it, and waits
/// for XdndFinished. A window of its own is the source.
/// </summary>
internal static unsafe class XdndDragSource
{
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    /// <summary>
    /// Xlib's XEvent is a union padded to 24 longs, 24 * 8 = 192 bytes. XNextEvent copies a whole
    /// one, so a smaller buffer would be overrun.
    /// </summary>
    private const int EventSize = 192;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XCreateSimpleWindow(IntPtr d, IntPtr parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr d, IntPtr w);
    [DllImport("libX11.so.6")] private static extern int XSetSelectionOwner(IntPtr d, IntPtr selection, IntPtr owner, IntPtr time);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, IntPtr mask, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr d, IntPtr w, IntPtr property, IntPtr type, int format, int mode, byte* data, int count);
    [DllImport("libX11.so.6")] private static extern bool XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dst, int x, int y, out int dx, out int dy, out IntPtr child);

    /// <summary>Drops <paramref name="paths"/> at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="window"/>; false when the target refused or did not finish.</summary>
    public static bool Drop(string display, ulong window, int x, int y, IEnumerable<string> paths, TimeSpan timeout)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        var root = XDefaultRootWindow(d);
        // Never mapped, so nothing shows on screen; it exists to own the selection and to be the
        // address the target replies to.
        var source = XCreateSimpleWindow(d, root, -10, -10, 1, 1, 0, 0, 0);
        var target = (IntPtr)(long)window;
        try
        {
            var selection = XInternAtom(d, "XdndSelection", false);
            var uriList = XInternAtom(d, "text/uri-list", false);
            var copy = XInternAtom(d, "XdndActionCopy", false);
            // Ownership comes before XdndEnter because the target fetches the file list by asking
            // this selection's owner.
            XSetSelectionOwner(d, selection, source, IntPtr.Zero);
            // XdndPosition carries root coordinates, while the caller gives them relative to the
            // window.
            XTranslateCoordinates(d, target, root, x, y, out var rx, out var ry, out _);

            // The top byte holds the protocol version, 5. Bit 0 stays clear, which says the types
            // offered are all in this message, here just one.
            Send(d, target, XInternAtom(d, "XdndEnter", false), source, (IntPtr)(5 << 24), uriList, 0, 0);
            // Packs x into the high 16 bits and y into the low: 300, 200 becomes 300 * 65536 + 200
            // = 19661000.
            Send(d, target, XInternAtom(d, "XdndPosition", false), source, 0, (IntPtr)(rx << 16 | ry), 0, copy);
            var status = XInternAtom(d, "XdndStatus", false);
            var finished = XInternAtom(d, "XdndFinished", false);
            var body = Encoding.UTF8.GetBytes(string.Concat(paths.Select(p => new Uri(p).AbsoluteUri + "\r\n")));
            var ev = stackalloc byte[EventSize];
            var notify = stackalloc byte[EventSize];
            var clock = Stopwatch.StartNew();
            var accepted = false;
            // One timeout covers the whole exchange, not each reply.
            while (clock.Elapsed < timeout)
            {
                // XNextEvent blocks on an empty queue, which would defeat the timeout, so it is
                // called only when an event is waiting.
                if (XPending(d) == 0)
                {
                    Thread.Sleep(5);
                    continue;
                }
                XNextEvent(d, ev);
                var type = *(int*)ev;
                // Once accepted, further statuses are ignored, so XdndDrop is sent a single time.
                if (type == ClientMessage && *(IntPtr*)(ev + 40) == status && !accepted)
                {
                    // Offset 64 is data.l[1], whose bit 0 says whether the target takes the drop:
                    // 3 accepts, 2 refuses.
                    if ((*(long*)(ev + 64) & 1) == 0) return false;
                    accepted = true;
                    Send(d, target, XInternAtom(d, "XdndDrop", false), source, 0, 0, 0, 0);
                }
                else if (type == SelectionRequest)
                {
                    // XSelectionRequestEvent: owner 32, requestor 40, selection 48, target 56, property 64, time 72.
                    var requestor = *(IntPtr*)(ev + 40);
                    var property = *(IntPtr*)(ev + 64);
                    // The data must be in the requestor's property before the notification below
                    // tells it to read there.
                    fixed (byte* data = body) XChangeProperty(d, requestor, property, *(IntPtr*)(ev + 56), 8, 0, data, body.Length);
                    new Span<byte>(notify, EventSize).Clear();
                    // XSelectionEvent: requestor 32, selection 40, target 48, property 56, time 64.
                    *(int*)notify = 31;
                    *(IntPtr*)(notify + 24) = d;
                    *(IntPtr*)(notify + 32) = requestor;
                    *(IntPtr*)(notify + 40) = *(IntPtr*)(ev + 48);
                    *(IntPtr*)(notify + 48) = *(IntPtr*)(ev + 56);
                    *(IntPtr*)(notify + 56) = property;
                    *(IntPtr*)(notify + 64) = *(IntPtr*)(ev + 72);
                    XSendEvent(d, requestor, false, IntPtr.Zero, notify);
                    XFlush(d);
                }
                else if (type == ClientMessage && *(IntPtr*)(ev + 40) == finished) return true;
            }
            // Reached only on timeout; the caller sees the same false as for a refusal.
            return false;
        }
        finally
        {
            XDestroyWindow(d, source);
            XCloseDisplay(d);
        }
    }

    // An XClientMessageEvent of format 32: window 32, message_type 40, format 48, data.l[0..4] from 56.
    private static void Send(IntPtr d, IntPtr target, IntPtr type, IntPtr l0, IntPtr l1, IntPtr l2, IntPtr l3, IntPtr l4)
    {
        var ev = stackalloc byte[EventSize];
        new Span<byte>(ev, EventSize).Clear();
        *(int*)ev = ClientMessage;
        *(IntPtr*)(ev + 24) = d;
        *(IntPtr*)(ev + 32) = target;
        *(IntPtr*)(ev + 40) = type;
        *(int*)(ev + 48) = 32;
        *(IntPtr*)(ev + 56) = l0;
        *(IntPtr*)(ev + 64) = l1;
        *(IntPtr*)(ev + 72) = l2;
        *(IntPtr*)(ev + 80) = l3;
        *(IntPtr*)(ev + 88) = l4;
        // With an empty event mask, X delivers the event to the client that created the window.
        XSendEvent(d, target, false, IntPtr.Zero, ev);
        XFlush(d);
    }
}
