/*
 * Turns libpulse's exported names into typed function pointers, once per process, and shares the
 * one resulting object. The first call to Get runs Load, which checks the system, opens the
 * library and runs the private constructor, where Export looks up each name. One absent name fails
 * the whole binding, and a reason text is kept instead of the object. Callers then call through
 * the fields directly, take flags, states and structs from here, and use Error to put a failed
 * context call into words. No connection is held here, so locking a main loop is up to whoever
 * made it.
 */
using System.Runtime.InteropServices;

namespace Platform.SoundServer;

/// <summary>
/// The libpulse functions the sound server client uses, bound at run time from libpulse.so.0, so a machine without it
/// (Windows, macOS, a Linux without the library) only hears that there is no server.
/// </summary>
internal sealed unsafe class PulseNative
{
    /// <summary>
    /// These constants repeat values from libpulse's C headers, and nothing checks them against the
    /// installed library, so a wrong one compiles and only misbehaves at run time. This one keeps a
    /// connection attempt from starting a sound server where none is running.
    /// </summary>
    public const int ContextNoAutospawn = 1;
    /// <summary>
    /// A context counts up through its connecting states to 4. Failed and terminated are both
    /// final, so a wait for ready has to test for them too or it would go on until its time limit.
    /// </summary>
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;
    /// <summary>
    /// An operation is pending at 0 and ends as done (1) or cancelled (2), so a wait loop goes on
    /// only while the state equals this one.
    /// </summary>
    public const int OperationRunning = 0;
    public const int OperationCancelled = 2;
    /// <summary>
    /// Stream states are numbered apart from context states: 4 is a ready context but a terminated
    /// stream, so the two sets must not be mixed.
    /// </summary>
    public const int StreamReady = 2;
    public const int StreamFailed = 3;
    public const int StreamTerminated = 4;
    public const int SampleFloat32Le = 5;
    /// <summary>
    /// The Stream flags from here on are single bits, combined with a bitwise or: 0x1, 0x2, 0x8 and
    /// 0x2000 together make 0x200B.
    /// </summary>
    public const int StreamStartCorked = 0x1;
    public const int StreamInterpolateTiming = 0x2;
    public const int StreamAutoTimingUpdate = 0x8;
    public const int StreamDontMove = 0x200;
    public const int StreamAdjustLatency = 0x2000;
    /// <summary>
    /// The seek modes say what a write's offset counts from: the write position, which appends
    /// after what is queued, or the read position, which replaces what is queued but not yet
    /// played.
    /// </summary>
    public const int SeekRelative = 0;
    public const int SeekRelativeOnRead = 2;

    /// <summary>
    /// Each field's type must match the C prototype in argument order, width and return type. The
    /// compiler checks only that the field and the constructor's cast agree, so a mistake made in
    /// both corrupts the call at run time. A field added here also needs its line in the
    /// constructor, since calling a null pointer crashes the process.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr> pa_mainloop_new;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_mainloop_free;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> pa_mainloop_get_api;
    /// <summary>
    /// The int after the loop says whether to block until something happens, and the int pointer
    /// receives the loop's exit value. A negative result means an error or that the loop was told
    /// to quit.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, int, int*, int> pa_mainloop_iterate;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> pa_context_new;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr, int> pa_context_connect;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_context_disconnect;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_context_unref;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_context_get_state;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_context_errno;
    /// <summary>
    /// The returned text belongs to libpulse and must not be freed.
    /// </summary>
    public delegate* unmanaged[Cdecl]<int, byte*> pa_strerror;
    /// <summary>
    /// Callbacks travel as plain IntPtr, here and in the other calls that take one, so the compiler
    /// can't check a callback's signature against what libpulse will call. The returned operation
    /// is a reference the caller has to release with pa_operation_unref.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, IntPtr, IntPtr, IntPtr> pa_context_load_module;
    public delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr, IntPtr, IntPtr> pa_context_unload_module;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_module_info_list;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_sink_info_list;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_source_info_list;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_operation_get_state;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_operation_unref;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_context_get_server_info;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> pa_context_set_state_callback;

    // The threaded main loop and the playback stream.
    public delegate* unmanaged[Cdecl]<IntPtr> pa_threaded_mainloop_new;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_threaded_mainloop_free;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_threaded_mainloop_start;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_threaded_mainloop_stop;
    /// <summary>
    /// Other threads must hold this lock around calls on the loop's context and streams. The loop's
    /// own thread already holds it while it runs a callback.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_threaded_mainloop_lock;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_threaded_mainloop_unlock;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> pa_threaded_mainloop_get_api;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_threaded_mainloop_in_thread;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, SampleSpec*, IntPtr, IntPtr> pa_stream_new;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> pa_stream_set_state_callback;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> pa_stream_set_write_callback;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> pa_stream_set_underflow_callback;
    public delegate* unmanaged[Cdecl]<IntPtr, byte*, BufferAttr*, int, IntPtr, IntPtr, int> pa_stream_connect_playback;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_stream_get_state;
    /// <summary>
    /// The arguments after the data are its length in bytes, a callback that frees the data, an
    /// offset and a seek mode. With no free callback libpulse copies the data before it returns.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, IntPtr, long, int, int> pa_stream_write;
    public delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, IntPtr, IntPtr> pa_stream_cork;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_stream_flush;
    public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr> pa_stream_trigger;
    /// <summary>
    /// Returns 0 on success. The microseconds come without a sign, and the int is non-zero when the
    /// latency is negative.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, ulong*, int*, int> pa_stream_get_latency;
    /// <summary>
    /// The result points into the stream's own memory, so read it while the stream lives and don't
    /// free it.
    /// </summary>
    public delegate* unmanaged[Cdecl]<IntPtr, BufferAttr*> pa_stream_get_buffer_attr;
    public delegate* unmanaged[Cdecl]<IntPtr, int> pa_stream_disconnect;
    public delegate* unmanaged[Cdecl]<IntPtr, void> pa_stream_unref;

    /// <summary>
    /// libpulse reads this struct through a pointer, so the field order and widths are fixed by its
    /// C declaration. Sequential layout pads the one-byte channel count, which makes the struct 12
    /// bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Sizes are in bytes, not frames, and uint.MaxValue in a field leaves the choice to the
    /// server. The order must stay as in C.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint Prebuffer;
        public uint MinimumRequest;
        /// <summary>
        /// Only recording streams use this; playback ignores it.
        /// </summary>
        public uint FragmentSize;
    }

    /// <summary>
    /// Runs the lookups in one go, so an instance exists only with every pointer set and callers
    /// needn't test a field for null.
    /// </summary>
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
        pa_context_get_server_info = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_context_get_server_info");
        pa_context_set_state_callback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)Export(lib, "pa_context_set_state_callback");
        pa_threaded_mainloop_new = (delegate* unmanaged[Cdecl]<IntPtr>)Export(lib, "pa_threaded_mainloop_new");
        pa_threaded_mainloop_free = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_threaded_mainloop_free");
        pa_threaded_mainloop_start = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_threaded_mainloop_start");
        pa_threaded_mainloop_stop = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_threaded_mainloop_stop");
        pa_threaded_mainloop_lock = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_threaded_mainloop_lock");
        pa_threaded_mainloop_unlock = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_threaded_mainloop_unlock");
        pa_threaded_mainloop_get_api = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Export(lib, "pa_threaded_mainloop_get_api");
        pa_threaded_mainloop_in_thread = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_threaded_mainloop_in_thread");
        pa_stream_new = (delegate* unmanaged[Cdecl]<IntPtr, byte*, SampleSpec*, IntPtr, IntPtr>)Export(lib, "pa_stream_new");
        pa_stream_set_state_callback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)Export(lib, "pa_stream_set_state_callback");
        pa_stream_set_write_callback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)Export(lib, "pa_stream_set_write_callback");
        pa_stream_set_underflow_callback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)Export(lib, "pa_stream_set_underflow_callback");
        pa_stream_connect_playback = (delegate* unmanaged[Cdecl]<IntPtr, byte*, BufferAttr*, int, IntPtr, IntPtr, int>)Export(lib, "pa_stream_connect_playback");
        pa_stream_get_state = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_stream_get_state");
        pa_stream_write = (delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, IntPtr, long, int, int>)Export(lib, "pa_stream_write");
        pa_stream_cork = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_stream_cork");
        pa_stream_flush = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_stream_flush");
        pa_stream_trigger = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr>)Export(lib, "pa_stream_trigger");
        pa_stream_get_latency = (delegate* unmanaged[Cdecl]<IntPtr, ulong*, int*, int>)Export(lib, "pa_stream_get_latency");
        pa_stream_get_buffer_attr = (delegate* unmanaged[Cdecl]<IntPtr, BufferAttr*>)Export(lib, "pa_stream_get_buffer_attr");
        pa_stream_disconnect = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "pa_stream_disconnect");
        pa_stream_unref = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "pa_stream_unref");
    }

    /// <summary>
    /// Throws EntryPointNotFoundException for a name the library lacks, which Load turns into a
    /// reason.
    /// </summary>
    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.GetExport(lib, name);

    /// <summary>
    /// Lazy lets one thread run Load while others wait, then keeps the outcome, failure included: a
    /// library installed later is noticed only after a restart.
    /// </summary>
    private static readonly Lazy<(PulseNative?, string?)> shared = new(Load);

    /// <summary>
    /// Exactly one of the result and the error is null.
    /// </summary>
    public static PulseNative? Get(out string? error)
    {
        var (p, e) = shared.Value;
        error = e;
        return p;
    }

    /// <summary>
    /// The system is checked first, so nothing is searched for outside Linux. The library handle
    /// isn't released after a successful load, because the function pointers are valid only while
    /// the library stays loaded.
    /// </summary>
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

    /// <summary>
    /// Reads the context's latest error number, so call it straight after the failing call, before
    /// another one on the same context replaces the number.
    /// </summary>
    public string Error(IntPtr context)
    {
        var p = pa_strerror(pa_context_errno(context));
        return p == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "unknown error";
    }
}
