/*
 * Turns libpulse's callback-driven requests into blocking calls that list, load and unload modules
 * and read sinks, sources and the default sink. TryConnect creates the loop and context and
 * iterates until the context is ready. After that, requests go through Ask, which passes a handle
 * to a fresh Answer as user data, and Wait, which iterates the loop until the operation ends. The
 * static callbacks run inside those iterations and copy native data into the Answer. Calls share
 * one loop and context, which Dispose releases.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.SoundServer;

/// <summary>
/// A client of the PulseAudio server (or PipeWire's) through libpulse, on a main loop of its own that only runs while a
/// call waits for its answer. Not for use from several threads at once.
/// </summary>
public sealed unsafe class PulseSoundServer : ISoundServer
{
    /// <summary>How long a call waits for the server before it gives up.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly PulseNative pa;
    private IntPtr mainloop;
    /// <summary>
    /// Zero once disposed, which is what Ask tests before it starts a request.
    /// </summary>
    private IntPtr context;

    /// <summary>
    /// Takes ownership of both native handles; Dispose releases them.
    /// </summary>
    private PulseSoundServer(PulseNative pa, IntPtr mainloop, IntPtr context)
    {
        this.pa = pa;
        this.mainloop = mainloop;
        this.context = context;
    }

    /// <summary>Connects to the user's sound server (never starting one); null and why when there is none.</summary>
    public static PulseSoundServer? TryConnect(string clientName, out string? reason)
    {
        var pa = PulseNative.Get(out reason);
        if (pa == null) return null;
        var loop = pa.pa_mainloop_new();
        // libpulse reads C strings, so the terminating zero is appended by hand.
        var name = Encoding.UTF8.GetBytes(clientName + "\0");
        IntPtr ctx;
        fixed (byte* n = name) ctx = pa.pa_context_new(pa.pa_mainloop_get_api(loop), n);
        // Wrapped before connecting, so the failure paths below can release loop and context
        // through Dispose.
        var server = new PulseSoundServer(pa, loop, ctx);
        if (pa.pa_context_connect(ctx, null, PulseNative.ContextNoAutospawn, IntPtr.Zero) < 0)
        {
            // The error text is read from the context, so it has to be fetched before Dispose lets
            // the context go.
            reason = $"no sound server ({pa.Error(ctx)})";
            server.Dispose();
            return null;
        }
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Readiness is tested before the clock: a context that becomes ready in the last round
            // is returned even if the time has just run out.
            var state = pa.pa_context_get_state(ctx);
            if (state == PulseNative.ContextReady) return server;
            if (state is PulseNative.ContextFailed or PulseNative.ContextTerminated || watch.Elapsed > Timeout)
            {
                reason = state is PulseNative.ContextFailed or PulseNative.ContextTerminated ? $"no sound server ({pa.Error(ctx)})" : "the sound server did not answer";
                server.Dispose();
                return null;
            }
            server.Iterate();
        }
    }

    private void Iterate()
    {
        // The 0 asks for a non-blocking pass, so callers get back to check state and timeout. A
        // result of 0 means nothing was dispatched, and the 1 ms sleep keeps the waiting loops
        // from spinning.
        if (pa.pa_mainloop_iterate(mainloop, 0, null) == 0) Thread.Sleep(1);
    }

    /// <summary>
    /// Takes over the operation's reference and releases it on success and failure alike. The text
    /// in what completes the messages: "list its modules" gives "The sound server refused to list
    /// its modules".
    /// </summary>
    private void Wait(IntPtr operation, string what)
    {
        if (operation == IntPtr.Zero) throw new SoundServerException($"The sound server refused to {what}: {pa.Error(context)}.");
        var watch = Stopwatch.StartNew();
        try
        {
            while (pa.pa_operation_get_state(operation) == PulseNative.OperationRunning)
            {
                // Checked every round, so a lost connection is reported at once instead of after
                // the full timeout.
                if (pa.pa_context_get_state(context) != PulseNative.ContextReady) throw new SoundServerException($"The sound server went away while asked to {what}.");
                if (watch.Elapsed > Timeout) throw new SoundServerException($"The sound server did not answer when asked to {what}.");
                Iterate();
            }
            // A server that died ends the operation as cancelled, with no answer: an empty list is no answer.
            if (pa.pa_operation_get_state(operation) == PulseNative.OperationCancelled || pa.pa_context_get_state(context) != PulseNative.ContextReady)
                throw new SoundServerException($"The sound server went away while asked to {what}.");
        }
        finally
        {
            pa.pa_operation_unref(operation);
        }
    }

    /// <summary>
    /// Collects one request's result. A callback fills only the member its request needs; the
    /// others keep their defaults.
    /// </summary>
    private sealed class Answer
    {
        public readonly List<SoundServerModule> Modules = [];
        public readonly List<string> Names = [];
        public readonly List<Engine.Audio.ServerSink> Sinks = [];
        public string? DefaultSink;
        /// <summary>
        /// Stays at uint.MaxValue, libpulse's invalid index, until OnIndex stores another value;
        /// LoadModule takes it as failure.
        /// </summary>
        public uint Index = uint.MaxValue;
        public bool Success;
    }

    /// <summary>
    /// Runs one request to its end. With two modules loaded, ListModules has OnModule called twice
    /// with an entry and once with the end mark, then result picks the list of two.
    /// </summary>
    private T Ask<T>(Func<IntPtr, IntPtr> start, string what, Func<Answer, T> result)
    {
        ObjectDisposedException.ThrowIf(context == IntPtr.Zero, this);
        var answer = new Answer();
        // Native code cannot hold a managed reference; the handle keeps the Answer alive and gives
        // a pointer-sized token that Of turns back into it.
        var handle = GCHandle.Alloc(answer);
        try
        {
            Wait(start(GCHandle.ToIntPtr(handle)), what);
            return result(answer);
        }
        finally
        {
            handle.Free();
        }
    }

    public IReadOnlyList<SoundServerModule> ListModules() =>
        Ask(u => pa.pa_context_get_module_info_list(context, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, ModuleInfo*, int, IntPtr, void>)&OnModule, u), "list its modules", a => a.Modules);

    public uint LoadModule(string name, string arguments)
    {
        var n = Encoding.UTF8.GetBytes(name + "\0");
        var a = Encoding.UTF8.GetBytes(arguments + "\0");
        var index = Ask(u =>
        {
            // Pinned inside the lambda because C# does not let a lambda capture fixed pointers;
            // the arrays stay put until the native call returns.
            fixed (byte* pn = n, pargs = a)
                return pa.pa_context_load_module(context, pn, pargs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr, void>)&OnIndex, u);
        }, $"load {name}", r => r.Index);
        if (index == uint.MaxValue) throw new SoundServerException($"The sound server could not load {name}: {pa.Error(context)}.");
        return index;
    }

    public void UnloadModule(uint index)
    {
        // A refusal by the server arrives as a completed operation with success 0, so it is Wait
        // that passes and the flag that tells.
        var ok = Ask(u => pa.pa_context_unload_module(context, index, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, void>)&OnSuccess, u), $"unload module {index}", r => r.Success);
        if (!ok) throw new SoundServerException($"The sound server could not unload module {index}: {pa.Error(context)}.");
    }

    public IReadOnlyList<string> ListSinks() =>
        Ask(u => pa.pa_context_get_sink_info_list(context, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte**, int, IntPtr, void>)&OnName, u), "list its sinks", a => a.Names);

    public IReadOnlyList<string> ListSources() =>
        Ask(u => pa.pa_context_get_source_info_list(context, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte**, int, IntPtr, void>)&OnName, u), "list its sources", a => a.Names);

    /// <summary>The sinks with their descriptions, in the server's order.</summary>
    public IReadOnlyList<Engine.Audio.ServerSink> ListSinkDescriptions() =>
        Ask(u => pa.pa_context_get_sink_info_list(context, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, SinkInfo*, int, IntPtr, void>)&OnSink, u), "list its sinks", a => a.Sinks);

    /// <summary>The name of the server's default sink, or null when it has none.</summary>
    public string? DefaultSink() =>
        Ask(u => pa.pa_context_get_server_info(context, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, ServerInfo*, IntPtr, void>)&OnServer, u), "tell its default sink", a => a.DefaultSink);

    // The head of pa_sink_info.
    [StructLayout(LayoutKind.Sequential)]
    private struct SinkInfo
    {
        /// <summary>
        /// Order and types must match the native struct, which is only read through a pointer, so
        /// later fields can be left out. In a 64-bit process Name is at 0, Index at 8 and, after
        /// padding, Description at 16.
        /// </summary>
        public byte* Name;
        public uint Index;
        public byte* Description;
    }

    // The head of pa_server_info, up to the default sink's name.
    [StructLayout(LayoutKind.Sequential)]
    private struct ServerInfo
    {
        public byte* UserName;
        public byte* HostName;
        public byte* ServerVersion;
        public byte* ServerName;
        /// <summary>
        /// Embedded by value, not a pointer: its size decides where DefaultSinkName is read.
        /// </summary>
        public PulseNative.SampleSpec SampleSpec;
        public byte* DefaultSinkName;
    }

    /// <summary>
    /// Called by libpulse through a function pointer while the loop iterates. An exception must not
    /// escape from here into native code.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSink(IntPtr c, SinkInfo* info, int eol, IntPtr user)
    {
        // A non-zero eol marks the end of the list or an error and carries no entry.
        if (eol != 0 || info == null) return;
        Of(user).Sinks.Add(new Engine.Audio.ServerSink(Text(info->Name), Text(info->Description)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnServer(IntPtr c, ServerInfo* info, IntPtr user)
    {
        if (info == null) return;
        var name = Text(info->DefaultSinkName);
        // An empty name becomes null, so callers have one value for "no default sink".
        Of(user).DefaultSink = name.Length == 0 ? null : name;
    }

    // The head of pa_module_info; the rest of it is not read.
    [StructLayout(LayoutKind.Sequential)]
    private struct ModuleInfo
    {
        /// <summary>
        /// Here the index comes first, unlike in SinkInfo.
        /// </summary>
        public uint Index;
        public byte* Name;
        public byte* Argument;
    }

    private static Answer Of(IntPtr user) => (Answer)GCHandle.FromIntPtr(user).Target!;

    /// <summary>
    /// Makes a managed copy, since the native text need not outlive the callback. A null pointer,
    /// such as a module without arguments, gives "".
    /// </summary>
    private static string Text(byte* p) => p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnModule(IntPtr c, ModuleInfo* info, int eol, IntPtr user)
    {
        if (eol != 0 || info == null) return;
        Of(user).Modules.Add(new SoundServerModule(info->Index, Text(info->Name), Text(info->Argument)));
    }

    // pa_sink_info and pa_source_info both begin with the name.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnName(IntPtr c, byte** info, int eol, IntPtr user)
    {
        if (eol != 0 || info == null) return;
        // Reads the struct's first field as a string pointer, so this callback cannot serve the
        // module list, whose entries begin with a number.
        Of(user).Names.Add(Text(*info));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnIndex(IntPtr c, uint index, IntPtr user) => Of(user).Index = index;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSuccess(IntPtr c, int success, IntPtr user) => Of(user).Success = success != 0;

    /// <summary>
    /// The context goes before the loop it was created on. Zeroing the fields makes a second call
    /// do nothing.
    /// </summary>
    public void Dispose()
    {
        if (context != IntPtr.Zero)
        {
            pa.pa_context_disconnect(context);
            pa.pa_context_unref(context);
            context = IntPtr.Zero;
        }
        if (mainloop != IntPtr.Zero)
        {
            pa.pa_mainloop_free(mainloop);
            mainloop = IntPtr.Zero;
        }
    }
}
