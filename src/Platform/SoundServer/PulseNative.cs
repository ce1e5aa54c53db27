using System.Runtime.InteropServices;

namespace Platform.SoundServer;

/// <summary>
/// The libpulse functions the sound server client uses, bound at run time from libpulse.so.0, so a machine without it
/// (Windows, macOS, a Linux without the library) only hears that there is no server.
/// </summary>
internal sealed unsafe class PulseNative
{
    public const int ContextNoAutospawn = 1;
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;
    public const int OperationRunning = 0;
    public const int OperationCancelled = 2;

    public delegate* unmanaged[Cdecl]<IntPtr> pa_mainloop_new;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_mainloop_free;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> pa_mainloop_get_api;
    public delegate* unmanaged[Cdecl]<IntPtr, int, int*, int> pa_mainloop_iterate;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> pa_context_new;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr, int> pa_context_connect;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_context_disconnect;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_context_unref;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_context_get_state;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_context_errno;
    public delegate* unmanaged[Cdecl]<int, byte*> pa_strerror;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, IntPtr, IntPtr, IntPtr> pa_context_load_module;
    public delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr, IntPtr, IntPtr> pa_context_unload_module;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_module_info_list;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_sink_info_list;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_source_info_list;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_operation_get_state;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_operation_unref;

    private PulseNative(IntPtr lib)
    {
        pa_mainloop_new = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "pa_mainloop_new");
        pa_mainloop_free = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_mainloop_free");
        pa_mainloop_get_api = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Export(lib, "pa_mainloop_get_api");
        pa_mainloop_iterate = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int>)Export(lib, "pa_mainloop_iterate");
        pa_context_new = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)Export(lib, "pa_context_new");
        pa_context_connect = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr, int>)Export(lib, "pa_context_connect");
        pa_context_disconnect = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_context_disconnect");
        pa_context_unref = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_context_unref");
        pa_context_get_state = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_context_get_state");
        pa_context_errno = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_context_errno");
        pa_strerror = (delegate* unmanaged[Cdecl]<int, byte*>)Export(lib, "pa_strerror");
        pa_context_load_module = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_context_load_module");
        pa_context_unload_module = (delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_context_unload_module");
        pa_context_get_module_info_list = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_context_get_module_info_list");
        pa_context_get_sink_info_list = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_context_get_sink_info_list");
        pa_context_get_source_info_list = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_context_get_source_info_list");
        pa_operation_get_state = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_operation_get_state");
        pa_operation_unref = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_operation_unref");
    }

    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.GetExport(lib, name);

    private static readonly Lazy<(PulseNative?, string?)> shared = new(Load);

    public static PulseNative? Get(out string? error)
    {
        var (p, e) = shared.Value;
        error = e;
        return p;
    }

    private static (PulseNative?, string?) Load()
    {
        if (!OperatingSystem.IsLinux()) return (null, "no PulseAudio server on this system");
        if (!NativeLibrary.TryLoad("libpulse.so.0", out var lib)) return (null, "libpulse.so.0 is not installed");
        try
        {
            return (new PulseNative(lib), null);
        }
        catch (EntryPointNotFoundException e)
        {
            return (null, $"libpulse lacks {e.Message}");
        }
    }

    public string Error(IntPtr context)
    {
        var p = pa_strerror(pa_context_errno(context));
        return p == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "unknown error";
    }
}
