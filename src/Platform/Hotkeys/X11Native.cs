/*
 * Binds the native X11, XInput2 and libc functions and gives the numbers needed to pick fields out
 * of raw event memory. The class keeps no state and checks nothing: native results come back
 * unchanged, and displays, buffers and descriptors stay the caller's to release. XNextEvent fills
 * a buffer of XEventSize bytes, whose fields are then read at the offsets below. A GenericEvent
 * also needs XGetEventData before its data pointer can be followed, and XFreeEventData afterwards.
 */
using System.Runtime.InteropServices;

namespace Platform.Hotkeys;

/// <summary>The few Xlib, XInput2 and libc calls the X11 hotkeys use, with the event layouts of a 64-bit system.</summary>
internal static unsafe partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const string LibC = "libc";

    public const int KeyPress = 2;
    public const int KeyRelease = 3;
    public const int GenericEvent = 35;
    /// <summary>
    /// The event number is also its bit in the selection mask: 13 is bit 5 of byte 1 and 14 is bit
    /// 6, so a mask for both needs two bytes.
    /// </summary>
    public const int XIRawKeyPress = 13;
    public const int XIRawKeyRelease = 14;
    public const int XIAllMasterDevices = 1;
    public const int XIKeyRepeat = 1 << 16;
    public const int GrabModeAsync = 1;
    public const byte BadAccess = 10;

    /// <summary>
    /// A key grab matches modifiers exactly, lock keys included: Ctrl alone is 4, but with Caps
    /// Lock on it is 4 | 2 = 6.
    /// </summary>
    public const uint ShiftMask = 1, LockMask = 2, ControlMask = 4, Mod1Mask = 8, Mod2Mask = 16, Mod4Mask = 64;

    /// <summary>XEvent is a union of 24 longs.</summary>
    public const int XEventSize = 24 * 8;

    // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
    public const int CookieExtension = 32;
    /// <summary>
    /// Padding counts: the 4-byte type fills 0 to 7, serial 8, send_event 16 to 23, display 24, so
    /// extension falls at 32.
    /// </summary>
    public const int CookieEvType = 36;
    public const int CookieData = 48;

    // XIRawEvent: ... time at 40, deviceid 48, sourceid 52, detail 56, flags 60.
    public const int RawDetail = 56;
    public const int RawFlags = 60;

    // XKeyEvent: ... state at 80, keycode 84.
    public const int KeyState = 80;
    public const int KeyKeycode = 84;

    // XErrorEvent: type, display, resourceid, serial, error_code at 32.
    public const int ErrorCode = 32;

    /// <summary>
    /// MaskLength counts bytes, and Mask must stay pinned or on the stack until XISelectEvents
    /// returns.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    public const short PollIn = 1;

    [LibraryImport(X11)] public static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] public static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] public static partial int XConnectionNumber(IntPtr display);
    /// <summary>
    /// Xlib may already have queued events it read earlier, so drain these before polling the
    /// descriptor, which could otherwise block with events waiting.
    /// </summary>
    [LibraryImport(X11)] public static partial int XPending(IntPtr display);
    [LibraryImport(X11)] public static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)] public static partial int XFlush(IntPtr display);
    /// <summary>
    /// Waits until the server has handled earlier requests, so a refused XGrabKey reaches the error
    /// handler before this returns.
    /// </summary>
    [LibraryImport(X11)] public static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] public static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] public static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] public static partial nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [LibraryImport(X11)] public static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport(X11)] public static partial int XkbSetDetectableAutoRepeat(IntPtr display, int detectable, out int supported);
    [LibraryImport(X11)] public static partial int XGrabKey(IntPtr display, int keycode, uint modifiers, IntPtr window, int ownerEvents, int pointerMode, int keyboardMode);
    [LibraryImport(X11)] public static partial int XUngrabKey(IntPtr display, int keycode, uint modifiers, IntPtr window);
    /// <summary>
    /// The handler is process-wide; the return value is the previous one, needed to restore it.
    /// </summary>
    [LibraryImport(X11)] public static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(X11)] public static partial int XSelectInput(IntPtr display, IntPtr window, nint mask);

    [LibraryImport(Xi)] public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [LibraryImport(LibC, SetLastError = true)] public static partial int poll(PollFd* fds, nuint count, int timeout);
    /// <summary>
    /// Needs room for two ints: the read end comes first, then the write end.
    /// </summary>
    [LibraryImport(LibC, SetLastError = true)] public static partial int pipe(int* fds);
    [LibraryImport(LibC, SetLastError = true)] public static partial nint read(int fd, byte* buffer, nuint count);
    [LibraryImport(LibC, SetLastError = true)] public static partial nint write(int fd, byte* buffer, nuint count);
    [LibraryImport(LibC, SetLastError = true)] public static partial int close(int fd);
}
