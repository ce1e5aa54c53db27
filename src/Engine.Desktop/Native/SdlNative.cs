using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Native;

/// <summary>
/// The few SDL2 calls MonoGame does not expose, taken from the very SDL library MonoGame loaded (two copies of SDL in one
/// process would not share a window or an event queue).
/// </summary>
internal static unsafe class SdlNative
{
    public const uint MouseMotion = 0x400;
    public const uint MouseButtonDown = 0x401;
    public const uint MouseButtonUp = 0x402;
    public const uint MouseWheel = 0x403;
    public const uint KeyDown = 0x300;
    public const uint TextInput = 0x303;
    public const uint WindowEvent = 0x200;
    public const byte WindowEventExposed = 3;
    public const byte ButtonLeft = 1;
    public const byte ButtonRight = 3;

    /// <summary>The first of the event numbers SDL leaves to the app; the loop is woken with it.</summary>
    public const uint UserEvent = 0x8000;

    private static readonly IntPtr library = Load();
    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> addEventWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export("SDL_AddEventWatch");
    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> delEventWatch =
        (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export("SDL_DelEventWatch");
    private static readonly delegate* unmanaged[Cdecl]<int, float*, float*, float*, int> getDisplayDpi =
        (delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)Export("SDL_GetDisplayDPI");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> getWindowDisplayIndex =
        (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("SDL_GetWindowDisplayIndex");

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> setWindowMinimumSize =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Export("SDL_SetWindowMinimumSize");

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> waitEventTimeout =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export("SDL_WaitEventTimeout");
    private static readonly delegate* unmanaged[Cdecl]<uint, uint, int> hasEvents =
        (delegate* unmanaged[Cdecl]<uint, uint, int>)Export("SDL_HasEvents");

    private static readonly delegate* unmanaged[Cdecl]<byte*, int> pushEvent =
        (delegate* unmanaged[Cdecl]<byte*, int>)Export("SDL_PushEvent");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> raiseWindow =
        (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_RaiseWindow");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> restoreWindow =
        (delegate* unmanaged[Cdecl]<IntPtr, void>)Export("SDL_RestoreWindow");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> setWindowInputFocus =
        (delegate* unmanaged[Cdecl]<IntPtr, int>)Export("SDL_SetWindowInputFocus");
    private static readonly delegate* unmanaged[Cdecl]<byte*> getClipboardText = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetClipboardText");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int> setClipboardText = (delegate* unmanaged[Cdecl]<byte*, int>)Export("SDL_SetClipboardText");
    private static readonly delegate* unmanaged[Cdecl]<void*, void> free = (delegate* unmanaged[Cdecl]<void*, void>)Export("SDL_free");
    private static readonly delegate* unmanaged[Cdecl]<int> getModState = (delegate* unmanaged[Cdecl]<int>)Export("SDL_GetModState");

    private static readonly delegate* unmanaged[Cdecl]<int*, int*, uint> getGlobalMouseState =
        (delegate* unmanaged[Cdecl]<int*, int*, uint>)Export("SDL_GetGlobalMouseState");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> getWindowPosition =
        (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)Export("SDL_GetWindowPosition");

    /// <summary>
    /// The pointer's position in the window now, asked of the display server rather than SDL's last motion event:
    /// while another program drags files over the window, the window gets no motion events. Null when SDL cannot say.
    /// </summary>
    public static Vector2? PointerInWindow(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || getGlobalMouseState == null || getWindowPosition == null) return null;
        int px, py, wx, wy;
        getGlobalMouseState(&px, &py);
        getWindowPosition(sdlWindow, &wx, &wy);
        return new Vector2(px - wx, py - wy);
    }

    /// <summary>The modifier keys held now, as SDL's KMOD bits (0 when SDL cannot say).</summary>
    public static ushort ModState() => getModState != null ? (ushort)getModState() : (ushort)0;

    public static bool Available => library != IntPtr.Zero && addEventWatch != null;

    public static bool HasClipboard => getClipboardText != null && setClipboardText != null && free != null;

    /// <summary>The clipboard's text (empty when it holds none or SDL cannot say).</summary>
    public static string GetClipboardText()
    {
        if (!HasClipboard) return "";
        var p = getClipboardText();
        if (p == null) return "";
        try { return Marshal.PtrToStringUTF8((IntPtr)p) ?? ""; }
        finally { free(p); }
    }

    public static void SetClipboardText(string text)
    {
        if (!HasClipboard) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) setClipboardText(p);
    }

    /// <summary>
    /// Sleeps until an event arrives or the time is up, leaving the event queued for MonoGame; true when what arrived
    /// is one worth waking for (anything but pointer motion, which waits for the frame as before). Without SDL's
    /// calls it simply sleeps.
    /// </summary>
    public static bool WaitForEvent(TimeSpan timeout)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (waitEventTimeout == null || hasEvents == null)
        {
            Thread.Sleep(timeout);
            return false;
        }
        var ms = (int)Math.Clamp(Math.Ceiling(timeout.TotalMilliseconds), 0, int.MaxValue);
        if (waitEventTimeout(IntPtr.Zero, ms) == 0) return false;
        // Quit, window, keyboard, mouse button and wheel, joystick, controller and touch events; not motion, not
        // SDL's own poll sentinel.
        if (hasEvents(0x100, MouseMotion - 1) != 0 || hasEvents(MouseMotion + 1, 0x7FF) != 0 || hasEvents(UserEvent, UserEvent) != 0) return true;
        var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(started);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        return false;
    }

    // Compiled ahead of time, the field is kept by name and read as it is in the library's own code.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields, "Sdl", "MonoGame.Framework")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The type is kept by the DynamicDependency above; without it the load by name below stands in.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The fields are kept by the DynamicDependency above.")]
    private static IntPtr Load()
    {
        // MonoGame keeps its handle in an internal static field; fall back to the same file by name.
        var field = typeof(Game).Assembly.GetType("Sdl")?.GetField("NativeLibrary", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (field?.GetValue(null) is IntPtr handle && handle != IntPtr.Zero) return handle;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2.dylib", "libSDL2-2.0.0.dylib" })
            if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out handle)) return handle;
        return IntPtr.Zero;
    }

    private static IntPtr Export(string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;

    /// <summary>Wakes a <see cref="WaitForEvent"/> from any thread (SDL's queue takes pushes from any thread).</summary>
    public static void Wake()
    {
        if (pushEvent == null) return;
        // SDL_Event is a 56-byte union; a user event needs only its type.
        var e = stackalloc byte[56];
        new Span<byte>(e, 56).Clear();
        *(uint*)e = UserEvent;
        pushEvent(e);
    }

    /// <summary>Restores the window if it is minimised and brings it to the front with the input focus (main thread).</summary>
    public static void Raise(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return;
        if (restoreWindow != null) restoreWindow(sdlWindow);
        if (raiseWindow != null) raiseWindow(sdlWindow);
        // Raising asks the window manager; without one (or with one that refuses) the focus is set directly.
        if (setWindowInputFocus != null) setWindowInputFocus(sdlWindow);
    }

    public static void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> callback)
    {
        if (addEventWatch != null) addEventWatch(callback, IntPtr.Zero);
    }

    public static void DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> callback)
    {
        if (delEventWatch != null) delEventWatch(callback, IntPtr.Zero);
    }

    /// <summary>Tells the window manager the smallest client size the window may be dragged to.</summary>
    public static void SetWindowMinimumSize(IntPtr sdlWindow, int width, int height)
    {
        if (setWindowMinimumSize != null && sdlWindow != IntPtr.Zero) setWindowMinimumSize(sdlWindow, width, height);
    }

    /// <summary>The display's density, (horizontal + vertical) / 2, or null when SDL does not know it.</summary>
    public static float? DisplayDpi(IntPtr sdlWindow)
    {
        if (getDisplayDpi == null) return null;
        var index = sdlWindow != IntPtr.Zero && getWindowDisplayIndex != null ? getWindowDisplayIndex(sdlWindow) : 0;
        if (index < 0) index = 0;
        float d, h, v;
        if (getDisplayDpi(index, &d, &h, &v) != 0) return null;
        var dpi = (h + v) / 2;
        return float.IsFinite(dpi) && dpi > 1 ? dpi : null;
    }
}
