using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Engine;
using static Platform.Hotkeys.X11Native;

namespace Platform.Hotkeys;

/// <summary>
/// Global hotkeys on X11, on a display connection and a thread of their own. By default they come from XInput2 raw
/// key events on the root window, which every client hears even while another (a full-screen game) holds the
/// keyboard grab, and which leave the key to the focused window; raw events carry no modifier state, so
/// <see cref="HotkeyTracker"/> follows the modifiers and drops auto-repeat. The grabbing mode takes the keys with
/// XGrabKey instead (the focused window no longer sees them), under every NumLock/CapsLock combination, and reports a
/// key another client holds as taken.
/// </summary>
public sealed unsafe class X11Hotkeys : IGlobalHotkeys
{
    private static readonly uint[] lockCombos = [0, LockMask, Mod2Mask, LockMask | Mod2Mask];

    // The error handler is the process's; only a grab on this class's thread installs it, for the grab's length.
    [ThreadStatic] private static byte lastError;

    private readonly IntPtr display;
    private readonly IntPtr root;
    private readonly bool grab;
    private readonly int opcode;
    private readonly ILog log;
    private readonly int wakeRead;
    private readonly int wakeWrite;
    private readonly Thread thread;
    private readonly HotkeyTracker tracker = new();
    private readonly HashSet<uint> grabbedHeld = new();
    private readonly ConcurrentQueue<(HashSet<HotkeyChord> hotkeys, TaskCompletionSource<IReadOnlyList<HotkeyChord>> done)> requests = new();
    private HashSet<HotkeyChord> registered = new();
    private readonly List<(int keycode, uint modifiers)> grabs = new();
    private volatile bool stopping;

    private X11Hotkeys(IntPtr display, bool grab, int opcode, ILog log, int wakeRead, int wakeWrite)
    {
        this.display = display;
        this.grab = grab;
        this.opcode = opcode;
        this.log = log;
        this.wakeRead = wakeRead;
        this.wakeWrite = wakeWrite;
        root = XDefaultRootWindow(display);
        thread = new Thread(Loop) { IsBackground = true, Name = "X11 hotkeys" };
    }

    public string Description => grab ? "X11 key grabs" : "X11 raw key events";

    public bool Grabs => grab;

    /// <summary>X11 listens either way, so the settings may switch between them.</summary>
    public bool OffersGrabs => true;

    public event Action<HotkeyChord>? Pressed;

    /// <summary>Raw events hear every key; grabs only those already taken.</summary>
    public bool CanCapture => !grab;

    public bool Capturing { get; set; }

    public event Action<HotkeyChord>? Captured;

    /// <summary>
    /// Connects to the X server <c>$DISPLAY</c> names and starts listening; null, with the reason logged, where there
    /// is none or it lacks XInput 2.2 (for the raw events).
    /// </summary>
    public static X11Hotkeys? TryStart(bool grab, ILog log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Global hotkeys are off: Xlib cannot be loaded ({e.Message}).");
            return null;
        }
        if (display == IntPtr.Zero)
        {
            log.Warning("Global hotkeys are off: the X display cannot be opened.");
            return null;
        }
        var opcode = 0;
        if (!grab)
        {
            int major = 2, minor = 2;
            try
            {
                if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
                {
                    XCloseDisplay(display);
                    log.Warning("Global hotkeys are off: the X server has no XInput 2.2 for raw key events.");
                    return null;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                XCloseDisplay(display);
                log.Warning($"Global hotkeys are off: libXi cannot be loaded ({e.Message}).");
                return null;
            }
        }
        var fds = stackalloc int[2];
        if (pipe(fds) != 0)
        {
            XCloseDisplay(display);
            log.Warning("Global hotkeys are off: no pipe to wake their thread.");
            return null;
        }
        var h = new X11Hotkeys(display, grab, opcode, log, fds[0], fds[1]);
        h.Select();
        h.thread.Start();
        return h;
    }

    private void Select()
    {
        if (grab)
        {
            // Repeats come as presses alone, which the held keys tell apart, rather than as release-press pairs.
            XkbSetDetectableAutoRepeat(display, 1, out _);
        }
        else
        {
            var mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XIRawKeyPress >> 3] |= (byte)(1 << (XIRawKeyPress & 7));
            mask[XIRawKeyRelease >> 3] |= (byte)(1 << (XIRawKeyRelease & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, root, &m, 1);
        }
        XFlush(display);
    }

    public Task<IReadOnlyList<HotkeyChord>> Register(IReadOnlyCollection<HotkeyChord> hotkeys)
    {
        var done = new TaskCompletionSource<IReadOnlyList<HotkeyChord>>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (stopping)
        {
            done.SetResult([]);
            return done.Task;
        }
        requests.Enqueue((new HashSet<HotkeyChord>(hotkeys), done));
        Wake();
        return done.Task;
    }

    private void Wake()
    {
        byte b = 1;
        write(wakeWrite, &b, 1);
    }

    private void Loop()
    {
        var ev = stackalloc byte[XEventSize];
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        fds[1] = new PollFd { Fd = wakeRead, Events = PollIn };
        var drain = stackalloc byte[64];
        try
        {
            while (!stopping)
            {
                while (XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    Handle(ev);
                }
                while (requests.TryDequeue(out var r)) r.done.TrySetResult(Apply(r.hotkeys));
                fds[0].Revents = fds[1].Revents = 0;
                if (poll(fds, 2, -1) < 0 && Marshal.GetLastPInvokeError() != 4) break;
                if ((fds[1].Revents & PollIn) != 0) read(wakeRead, drain, 64);
                // A connection that died (the X server went away) reads as ready with nothing pending, for ever.
                if ((fds[0].Revents & ~PollIn) != 0) break;
            }
        }
        catch (Exception e)
        {
            log.Unhandled(e, "the X11 hotkeys' thread");
        }
        finally
        {
            while (requests.TryDequeue(out var r)) r.done.TrySetResult([]);
            XCloseDisplay(display);
            close(wakeRead);
            close(wakeWrite);
        }
    }

    private void Handle(byte* ev)
    {
        var type = *(int*)ev;
        if (type == GenericEvent && *(int*)(ev + CookieExtension) == opcode)
        {
            if (XGetEventData(display, ev) == 0) return;
            try
            {
                var raw = *(byte**)(ev + CookieData);
                var keycode = (uint)*(int*)(raw + RawDetail);
                switch (*(int*)(ev + CookieEvType))
                {
                    case XIRawKeyPress when (*(int*)(raw + RawFlags) & XIKeyRepeat) == 0:
                        Fire(tracker.Press(keycode, (uint)XkbKeycodeToKeysym(display, (byte)keycode, 0, 0)));
                        break;
                    case XIRawKeyRelease:
                        tracker.Release(keycode);
                        break;
                }
            }
            finally
            {
                XFreeEventData(display, ev);
            }
        }
        else if (type is KeyPress or KeyRelease && grab)
        {
            var keycode = *(uint*)(ev + KeyKeycode);
            if (type == KeyRelease)
            {
                grabbedHeld.Remove(keycode);
                return;
            }
            if (!grabbedHeld.Add(keycode)) return;
            var state = *(uint*)(ev + KeyState);
            var mods = HotkeyModifiers.None;
            if ((state & ControlMask) != 0) mods |= HotkeyModifiers.Ctrl;
            if ((state & Mod1Mask) != 0) mods |= HotkeyModifiers.Alt;
            if ((state & ShiftMask) != 0) mods |= HotkeyModifiers.Shift;
            if ((state & Mod4Mask) != 0) mods |= HotkeyModifiers.Super;
            if (KeyNames.FromKeysym((uint)XkbKeycodeToKeysym(display, (byte)keycode, 0, 0)) is { } key) Fire(new HotkeyChord(mods, key));
        }
    }

    private void Fire(HotkeyChord? chord)
    {
        if (chord == null) return;
        var capture = Capturing;
        if (!capture && !registered.Contains(chord)) return;
        try
        {
            if (capture)
            {
                Capturing = false;
                Captured?.Invoke(chord);
            }
            else Pressed?.Invoke(chord);
        }
        catch (Exception e)
        {
            log.Unhandled(e, $"the hotkey {chord}");
        }
    }

    /// <summary>Takes the new set (grabbing its keys in the grabbing mode); the hotkeys another client holds.</summary>
    private IReadOnlyList<HotkeyChord> Apply(HashSet<HotkeyChord> hotkeys)
    {
        registered = hotkeys;
        if (!grab) return [];
        foreach (var (keycode, modifiers) in grabs) XUngrabKey(display, keycode, modifiers, root);
        grabs.Clear();
        var taken = new List<HotkeyChord>();
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        try
        {
            foreach (var h in hotkeys)
            {
                var keycode = XKeysymToKeycode(display, h.Key.Keysym);
                if (keycode == 0)
                {
                    taken.Add(h);
                    continue;
                }
                var mods = Mask(h.Modifiers);
                lastError = 0;
                foreach (var l in lockCombos) XGrabKey(display, keycode, mods | l, root, 1, GrabModeAsync, GrabModeAsync);
                XSync(display, 0);
                if (lastError == BadAccess)
                {
                    // Only this client's own grabs are undone: the other client keeps its key.
                    foreach (var l in lockCombos) XUngrabKey(display, keycode, mods | l, root);
                    XSync(display, 0);
                    taken.Add(h);
                    continue;
                }
                foreach (var l in lockCombos) grabs.Add((keycode, mods | l));
            }
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        foreach (var t in taken) log.Warning($"The hotkey {t} is held by another program (or has no key here); it will not fire.");
        return taken;
    }

    private static uint Mask(HotkeyModifiers m) =>
        (m.HasFlag(HotkeyModifiers.Ctrl) ? ControlMask : 0) | (m.HasFlag(HotkeyModifiers.Alt) ? Mod1Mask : 0)
        | (m.HasFlag(HotkeyModifiers.Shift) ? ShiftMask : 0) | (m.HasFlag(HotkeyModifiers.Super) ? Mod4Mask : 0);

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        lastError = *(byte*)(error + ErrorCode);
        return 0;
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        Wake();
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
