/*
 * Runs a dedicated thread that owns every RegisterHotKey registration, since Windows ties those
 * made without a window to the calling thread. Register queues a set and posts a message to wake
 * the loop, which applies the set and completes the caller's task with the hotkeys it could not
 * get. Key presses reach the same loop and are raised as Pressed on that thread. TryStart must see
 * the message queue exist before anyone posts to it, and Dispose posts a quit message that lets
 * the loop unregister its keys.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Engine;

namespace Platform.Hotkeys;

/// <summary>
/// Global hotkeys on Windows: RegisterHotKey with MOD_NOREPEAT (a held key fires once) on a thread with a message loop
/// of its own, which the WM_HOTKEY messages come to. A key another program registered is reported as taken, and only
/// what this class registered is ever unregistered.
/// </summary>
public sealed partial class WindowsHotkeys : IGlobalHotkeys
{
    private const uint ModAlt = 1, ModControl = 2, ModShift = 4, ModWin = 8, ModNoRepeat = 0x4000;
    private const uint WmHotkey = 0x0312, WmApp = 0x8000, WmQuit = 0x0012;

    private readonly ILog log;
    private readonly Thread thread;
    private readonly ManualResetEventSlim ready = new();
    private readonly ConcurrentQueue<(HashSet<HotkeyChord> hotkeys, TaskCompletionSource<IReadOnlyList<HotkeyChord>> done)> requests = new();
    /// <summary>
    /// Only the loop's thread touches this map and nextId, so neither needs a lock.
    /// </summary>
    private readonly Dictionary<int, HotkeyChord> registered = new();
    private uint threadId;
    /// <summary>
    /// Ids are not reused between sets. If a first set takes 1 and 2, the next starts at 3, so a
    /// WM_HOTKEY still queued for id 1 finds no entry and is ignored.
    /// </summary>
    private int nextId = 1;

    private WindowsHotkeys(ILog log)
    {
        this.log = log;
        thread = new Thread(Loop) { IsBackground = true, Name = "Windows hotkeys" };
    }

    public string Description => "Windows RegisterHotKey";

    public event Action<HotkeyChord>? Pressed;


    public static WindowsHotkeys? TryStart(ILog log)
    {
        if (!OperatingSystem.IsWindows()) return null;
        var h = new WindowsHotkeys(log);
        h.thread.Start();
        // Blocks until the loop has stored threadId and created its queue; a Register before that
        // would post to nowhere.
        h.ready.Wait();
        return h;
    }

    public Task<IReadOnlyList<HotkeyChord>> Register(IReadOnlyCollection<HotkeyChord> hotkeys)
    {
        var done = new TaskCompletionSource<IReadOnlyList<HotkeyChord>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Queued before the post, so the woken loop finds the request. The message itself carries
        // no data.
        requests.Enqueue((new HashSet<HotkeyChord>(hotkeys), done));
        PostThreadMessageW(threadId, WmApp, 0, 0);
        return done.Task;
    }

    private void Loop()
    {
        threadId = GetCurrentThreadId();
        // The thread's message queue exists from its first message call; only then can others post to it.
        PeekMessageW(out _, IntPtr.Zero, 0, 0, 0);
        ready.Set();
        try
        {
            // GetMessageW gives 0 for WM_QUIT and -1 for an error; both end the loop.
            while (GetMessageW(out var msg, IntPtr.Zero, 0, 0) > 0)
            {
                if (msg.Message == WmHotkey && registered.TryGetValue((int)msg.WParam, out var chord)) Fire(chord);
                while (requests.TryDequeue(out var r)) r.done.TrySetResult(Apply(r.hotkeys));
            }
        }
        catch (Exception e)
        {
            log.Unhandled(e, "the Windows hotkeys' thread");
        }
        finally
        {
            // Must happen on this thread, because another thread cannot unregister these ids.
            foreach (var id in registered.Keys) UnregisterHotKey(IntPtr.Zero, id);
            registered.Clear();
            while (requests.TryDequeue(out var r)) r.done.TrySetResult([]);
        }
    }

    /// <summary>
    /// Keeps a throwing subscriber from ending the message loop and with it all hotkeys.
    /// </summary>
    private void Fire(HotkeyChord chord)
    {
        try
        {
            Pressed?.Invoke(chord);
        }
        catch (Exception e)
        {
            log.Unhandled(e, $"the hotkey {chord}");
        }
    }

    private IReadOnlyList<HotkeyChord> Apply(HashSet<HotkeyChord> hotkeys)
    {
        // The old set goes first, since a combination present in both sets would otherwise be
        // refused as already registered.
        foreach (var id in registered.Keys) UnregisterHotKey(IntPtr.Zero, id);
        registered.Clear();
        var taken = new List<HotkeyChord>();
        foreach (var h in hotkeys)
        {
            var id = nextId++;
            if (RegisterHotKey(IntPtr.Zero, id, Modifiers(h.Modifiers) | ModNoRepeat, h.Key.VirtualKey) != 0) registered[id] = h;
            else taken.Add(h);
        }
        foreach (var t in taken) log.Warning($"The hotkey {t} is held by another program; it will not fire.");
        return taken;
    }

    /// <summary>
    /// Ctrl+Alt gives 2 | 1 = 3, which Apply combines with ModNoRepeat into 0x4003.
    /// </summary>
    private static uint Modifiers(HotkeyModifiers m) =>
        (m.HasFlag(HotkeyModifiers.Ctrl) ? ModControl : 0) | (m.HasFlag(HotkeyModifiers.Alt) ? ModAlt : 0)
        | (m.HasFlag(HotkeyModifiers.Shift) ? ModShift : 0) | (m.HasFlag(HotkeyModifiers.Super) ? ModWin : 0);

    public void Dispose()
    {
        if (!thread.IsAlive) return;
        PostThreadMessageW(threadId, WmQuit, 0, 0);
        // The wait is bounded, so a subscriber still busy on the thread delays disposal by two
        // seconds at most.
        thread.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// Mirrors the native MSG that GetMessageW fills in; field order and sizes must stay, or
    /// Message and WParam would be read from the wrong offsets.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Msg
    {
        public IntPtr Hwnd;
        public uint Message;
        public nuint WParam;
        public nint LParam;
        public uint Time;
        public int X;
        public int Y;
        public uint Private;
    }

    [LibraryImport("user32.dll")] private static partial int RegisterHotKey(IntPtr hwnd, int id, uint modifiers, uint vk);
    [LibraryImport("user32.dll")] private static partial int UnregisterHotKey(IntPtr hwnd, int id);
    [LibraryImport("user32.dll")] private static partial int GetMessageW(out Msg msg, IntPtr hwnd, uint min, uint max);
    [LibraryImport("user32.dll")] private static partial int PeekMessageW(out Msg msg, IntPtr hwnd, uint min, uint max, uint remove);
    [LibraryImport("user32.dll")] private static partial int PostThreadMessageW(uint thread, uint msg, nuint wParam, nint lParam);
    [LibraryImport("kernel32.dll")] private static partial uint GetCurrentThreadId();
}
