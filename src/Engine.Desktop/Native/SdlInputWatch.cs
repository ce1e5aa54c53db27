using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Native;

/// <summary>
/// Sees every SDL event as it is queued and turns pointer and key events into engine input. Polling MonoGame's
/// mouse state once a frame would lose a click whose press and release arrive between two frames (xdotool, a fast
/// tap); the watch sees each of them. Touches arrive as SDL's synthesized mouse events.
/// </summary>
internal static unsafe class SdlInputWatch
{
    private const int SymReturn = 13;
    private const int SymEscape = 27;
    private const int SymBackspace = 8;
    private const int SymRight = 0x4000004F;
    private const int SymLeft = 0x40000050;
    private const int SymDown = 0x40000051;
    private const int SymUp = 0x40000052;
    private const int SymKeypadEnter = 0x40000058;
    private const int SymDelete = 127;
    private const int SymHome = 0x4000004A;
    private const int SymEnd = 0x4000004D;
    private const int SymPause = 0x40000048;
    private const int SymApplication = 0x40000065;
    private const int SymMenu = 0x40000076;
    private const ushort ModShift = 0x0003;
    private const ushort ModCtrl = 0x00C0;
    private const ushort ModAlt = 0x0300;
    private const ushort ModGui = 0x0C00;

    private static InputState? input;
    private static volatile bool exposed;
    private static Vector2 lastPointer;
    private static bool installed;

    /// <summary>Starts feeding <paramref name="target"/>; false when SDL's watch is not to be had.</summary>
    public static bool Install(InputState target)
    {
        input = target;
        if (installed) return true;
        if (!SdlNative.Available) return false;
        SdlNative.AddEventWatch(&OnEvent);
        installed = true;
        return true;
    }

    public static void Uninstall()
    {
        if (!installed) return;
        SdlNative.DelEventWatch(&OnEvent);
        installed = false;
        input = null;
    }

    /// <summary>Whether the window was uncovered since the last call (its pixels must be drawn again).</summary>
    public static bool TakeExposed()
    {
        if (!exposed) return false;
        exposed = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr ev)
    {
        try
        {
            Handle((byte*)ev);
        }
        catch
        {
            // An exception must not unwind into SDL's C frames; a lost event is the lesser harm.
        }
        return 1;
    }

    private static void Handle(byte* e)
    {
        var target = input;
        if (target == null) return;
        var type = *(uint*)e;
        switch (type)
        {
            case SdlNative.MouseButtonDown or SdlNative.MouseButtonUp:
                if (e[16] == SdlNative.ButtonRight && type == SdlNative.MouseButtonDown)
                    target.QueueSecondaryPress(new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                if (e[16] != SdlNative.ButtonLeft) return;
                lastPointer = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
                target.QueuePointer(type == SdlNative.MouseButtonDown
                    ? new PointerEvent(PointerEventKind.Down, lastPointer, Modifiers: Modifiers(SdlNative.ModState()))
                    : new PointerEvent(PointerEventKind.Up, lastPointer));
                break;
            case SdlNative.MouseMotion:
                lastPointer = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
                target.QueuePointer(new PointerEvent(PointerEventKind.Move, lastPointer));
                break;
            case SdlNative.MouseWheel:
                {
                    // SDL 2.0.18 and later add the precise (fractional) scroll of touchpads after the whole notches.
                    var precise = *(float*)(e + 32);
                    float y = float.IsFinite(precise) && precise != 0 ? precise : *(int*)(e + 20);
                    if (*(uint*)(e + 24) == 1) y = -y; // SDL_MOUSEWHEEL_FLIPPED
                    if (y != 0) target.QueuePointer(new PointerEvent(PointerEventKind.Wheel, lastPointer, y));
                    break;
                }
            case SdlNative.KeyDown:
                {
                    var repeat = e[13] != 0;
                    var modifiers = Modifiers(*(ushort*)(e + 24));
                    var key = MapKey(*(int*)(e + 20), modifiers);
                    // Held arrows step on like a remote's; a held Escape or Enter must not act twice: its repeats
                    // reach text editing only (a held Backspace deletes on).
                    if (key is { } k) target.QueueKey(k, modifiers, repeat && k is not (Key.Left or Key.Right or Key.Up or Key.Down));
                    break;
                }
            case SdlNative.TextInput:
                {
                    // What the window's text input made of the keys (layouts, dead keys, compose): UTF-8 up to 32 bytes.
                    var text = new ReadOnlySpan<byte>(e + 12, 32);
                    var end = text.IndexOf((byte)0);
                    target.QueueText(System.Text.Encoding.UTF8.GetString(end < 0 ? text : text[..end]));
                    break;
                }
            case SdlNative.WindowEvent:
                if (e[12] == SdlNative.WindowEventExposed) exposed = true;
                break;
        }
    }

    /// <summary>Shift, and Control (Command on a Mac) without Alt: AltGr, which Windows reports as Control with Alt, types characters.</summary>
    internal static KeyModifiers Modifiers(ushort mod)
    {
        var m = (mod & ModShift) != 0 ? KeyModifiers.Shift : KeyModifiers.None;
        var control = OperatingSystem.IsMacOS() ? (mod & ModGui) != 0 : (mod & ModCtrl) != 0;
        if (control && (mod & ModAlt) == 0) m |= KeyModifiers.Control;
        return m;
    }

    /// <summary>The engine's key for a key code; the letters of the editing shortcuts only with Control.</summary>
    internal static Key? MapKey(int sym, KeyModifiers modifiers = KeyModifiers.None) => sym switch
    {
        SymHome => Key.Home,
        SymEnd => Key.End,
        SymDelete => Key.Delete,
        'a' when (modifiers & KeyModifiers.Control) != 0 => Key.A,
        'c' when (modifiers & KeyModifiers.Control) != 0 => Key.C,
        'v' when (modifiers & KeyModifiers.Control) != 0 => Key.V,
        'x' when (modifiers & KeyModifiers.Control) != 0 => Key.X,
        'f' when (modifiers & KeyModifiers.Control) != 0 => Key.F,
        '.' when (modifiers & KeyModifiers.Control) != 0 => Key.Period,
        >= '1' and <= '9' when (modifiers & KeyModifiers.Control) != 0 => Key.Digit1 + (sym - '1'),
        '/' => Key.Slash,
        SymPause => Key.Pause,
        SymApplication or SymMenu => Key.Menu,
        SymEscape => Key.Back,
        SymLeft => Key.Left,
        SymRight => Key.Right,
        SymUp => Key.Up,
        SymDown => Key.Down,
        SymReturn or SymKeypadEnter => Key.Centre,
        SymBackspace => Key.RemoteBack,
        _ => null,
    };
}
