/*
 * Opens and drives one playback stream, from connection to teardown. TryOpen builds the object and
 * runs Open, which starts a libpulse loop thread, waits for the context and then the stream, and
 * sets ready last; a failed opening is torn down by Dispose. From then on the loop thread calls
 * the static callbacks, which find their object through a GCHandle and pass on requests for sound,
 * underflows and one report of failure. Other threads bracket Write, Run and LatencySeconds with
 * Enter and Exit, because those members take no lock themselves.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Audio;

namespace Platform.SoundServer;

/// <summary>
/// A playback stream of float32 stereo on one sink, on a libpulse threaded main loop and a server connection of its
/// own, so neither output's stream waits on the other's. The server keeps about the requested target queued
/// (ADJUST_LATENCY: the target is the whole latency, the sink's buffer included) and asks for more in small steps.
/// </summary>
internal sealed unsafe class PulsePlaybackStream : IServerStream
{
    /// <summary>How long opening waits for the server.</summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Two channels of four bytes make 8 bytes a frame, the factor between the frames used by
    /// callers and the bytes used by libpulse.
    /// </summary>
    private const int FrameBytes = 2 * sizeof(float);

    private readonly PulseNative pa;
    private readonly ServerStreamRequest request;
    private IntPtr mainloop;
    private IntPtr context;
    private IntPtr stream;
    /// <summary>
    /// A strong handle whose pointer form is the user argument of each callback. It keeps this
    /// object from being collected until Dispose frees it, so dropping a stream without disposing
    /// it leaks it.
    /// </summary>
    private GCHandle self;
    /// <summary>
    /// The three flags are volatile because the loop thread and the callers' threads both read them
    /// without sharing a lock everywhere.
    /// </summary>
    private volatile bool ready;
    private volatile bool failed;
    private volatile bool disposing;
    /// <summary>
    /// 0 until the failure has been reported, then 1.
    /// </summary>
    private int told;
    private double lastLatency;

    private PulsePlaybackStream(PulseNative pa, ServerStreamRequest request)
    {
        this.pa = pa;
        this.request = request;
        TargetFrames = request.TargetFrames;
        // Until the first measurement the latency is taken to be the requested target: 960 frames
        // at 48000 a second give 0.02 s.
        lastLatency = (double)request.TargetFrames / request.Rate;
    }

    /// <summary>
    /// Starts as the requested target, and Open replaces it with what the server granted.
    /// </summary>
    public int TargetFrames { get; private set; }

    /// <summary>
    /// Neither flag is ever reset, so a failed stream stays unconnected and a new one has to be
    /// opened.
    /// </summary>
    public bool Connected => ready && !failed;

    /// <summary>Connects as <paramref name="clientName"/> and opens the stream corked; null and why when it cannot.</summary>
    public static PulsePlaybackStream? TryOpen(PulseNative pa, string clientName, ServerStreamRequest request, out string? reason)
    {
        var s = new PulsePlaybackStream(pa, request);
        try
        {
            reason = s.Open(clientName);
        }
        catch (Exception)
        {
            // Open may have made the handle, the loop or the context before it threw, and Dispose
            // releases whichever exist.
            s.Dispose();
            throw;
        }
        if (reason == null) return s;
        s.Dispose();
        return null;
    }

    /// <summary>
    /// Returns null on success or the reason for failure. It cleans up nothing on an early return
    /// but the lock; TryOpen disposes the rest.
    /// </summary>
    private string? Open(string clientName)
    {
        self = GCHandle.Alloc(this);
        var user = GCHandle.ToIntPtr(self);
        mainloop = pa.pa_threaded_mainloop_new();
        if (mainloop == IntPtr.Zero) return "libpulse could not make a main loop";
        var name = Encoding.UTF8.GetBytes(clientName + "\0");
        fixed (byte* n = name) context = pa.pa_context_new(pa.pa_threaded_mainloop_get_api(mainloop), n);
        if (context == IntPtr.Zero) return "libpulse could not make a context";
        pa.pa_context_set_state_callback(context, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnContextState, user);
        // The null server name lets libpulse pick its default server. A negative result is an
        // immediate refusal; later refusals show up in the state polled below.
        if (pa.pa_context_connect(context, null, PulseNative.ContextNoAutospawn, IntPtr.Zero) < 0) return $"no sound server ({pa.Error(context)})";
        if (pa.pa_threaded_mainloop_start(mainloop) < 0) return "libpulse could not start its main loop";
        // The loop thread is running now, so the context and stream may be touched only under this
        // lock. The finally block releases it on each way out.
        pa.pa_threaded_mainloop_lock(mainloop);
        try
        {
            // One clock covers both waits, so context and stream together get the five seconds,
            // not five each.
            var wait = Stopwatch.StartNew();
            while (true)
            {
                var state = pa.pa_context_get_state(context);
                if (state == PulseNative.ContextReady) break;
                if (state is PulseNative.ContextFailed or PulseNative.ContextTerminated) return $"no sound server ({pa.Error(context)})";
                if (wait.Elapsed > OpenTimeout) return "the sound server did not answer";
                Pause();
            }
            var spec = new PulseNative.SampleSpec { Format = PulseNative.SampleFloat32Le, Rate = (uint)request.Rate, Channels = 2 };
            var streamName = Encoding.UTF8.GetBytes(request.StreamName + "\0");
            fixed (byte* n = streamName) stream = pa.pa_stream_new(context, n, &spec, IntPtr.Zero);
            if (stream == IntPtr.Zero) return $"the sound server refused a stream ({pa.Error(context)})";
            pa.pa_stream_set_state_callback(stream, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnStreamState, user);
            pa.pa_stream_set_write_callback(stream, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, void>)&OnWritable, user);
            pa.pa_stream_set_underflow_callback(stream, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnUnderflow, user);
            // Frames become bytes here: a target of 960 frames is 7680 bytes and a request of 240
            // frames is 1920. The two uint.MaxValue fields leave the size to the server.
            var attr = new PulseNative.BufferAttr
            {
                MaxLength = uint.MaxValue,
                TargetLength = (uint)(request.TargetFrames * FrameBytes),
                // Playing starts (and starts again after running dry) as soon as one request's worth is there.
                Prebuffer = (uint)(request.RequestFrames * FrameBytes),
                MinimumRequest = (uint)(request.RequestFrames * FrameBytes),
                FragmentSize = uint.MaxValue,
            };
            // Starting corked keeps the stream silent until Run(true). The two timing flags keep
            // latency figures fresh and interpolated between the server's updates, which
            // LatencySeconds relies on.
            const int flags = PulseNative.StreamStartCorked | PulseNative.StreamInterpolateTiming | PulseNative.StreamAutoTimingUpdate | PulseNative.StreamAdjustLatency;
            var sink = Encoding.UTF8.GetBytes(request.Sink + "\0");
            int connected;
            fixed (byte* d = sink) connected = pa.pa_stream_connect_playback(stream, d, &attr, flags, IntPtr.Zero, IntPtr.Zero);
            if (connected < 0) return $"the sound server refused a stream on '{request.Sink}' ({pa.Error(context)})";
            while (true)
            {
                var state = pa.pa_stream_get_state(stream);
                if (state == PulseNative.StreamReady) break;
                if (state is PulseNative.StreamFailed or PulseNative.StreamTerminated) return $"the sound server refused a stream on '{request.Sink}' ({pa.Error(context)})";
                if (wait.Elapsed > OpenTimeout) return "the sound server did not answer";
                Pause();
            }
            var granted = pa.pa_stream_get_buffer_attr(stream);
            // The server may grant another target than the one asked for: 15360 bytes become 1920
            // frames. A zero or unset value keeps the requested figure.
            if (granted != null && granted->TargetLength is > 0 and < uint.MaxValue) TargetFrames = (int)(granted->TargetLength / FrameBytes);
            // Set last, still under the lock, because it opens the gate for the callbacks: before
            // this, a failure is reported only through the returned reason and no sound is
            // requested.
            ready = true;
            return null;
        }
        finally
        {
            pa.pa_threaded_mainloop_unlock(mainloop);
        }
    }

    // A wait with a time limit: a server that accepts the connection and then never answers must not hold the caller.
    private void Pause()
    {
        // The loop thread needs the lock to make progress, so sleeping with it held would keep the
        // awaited state from ever arriving.
        pa.pa_threaded_mainloop_unlock(mainloop);
        Thread.Sleep(1);
        pa.pa_threaded_mainloop_lock(mainloop);
    }

    private bool InLoop => pa.pa_threaded_mainloop_in_thread(mainloop) != 0;

    /// <summary>
    /// Pairs with Exit on the same thread. On the loop's own thread, inside a callback, the lock is
    /// already held, so both do nothing there.
    /// </summary>
    public void Enter()
    {
        if (!InLoop) pa.pa_threaded_mainloop_lock(mainloop);
    }

    public void Exit()
    {
        if (!InLoop) pa.pa_threaded_mainloop_unlock(mainloop);
    }

    /// <summary>
    /// Call between Enter and Exit or from a callback. The length is in floats, so 480 stereo
    /// frames are 960 floats and 3840 bytes. With overQueued the data goes in at the read position
    /// and replaces queued sound; otherwise it is appended.
    /// </summary>
    public void Write(ReadOnlySpan<float> interleavedStereo, bool overQueued = false)
    {
        if (!Connected || interleavedStereo.IsEmpty) return;
        // libpulse copies what it is given, so the caller's buffer is free again at once.
        fixed (float* p = interleavedStereo)
            pa.pa_stream_write(stream, p, (nuint)(interleavedStereo.Length * sizeof(float)), IntPtr.Zero, 0,
                overQueued ? PulseNative.SeekRelativeOnRead : PulseNative.SeekRelative);
    }

    /// <summary>
    /// Needs the lock, like Write. The requests are sent in order and not waited for, so the stream
    /// may change state a little after this returns.
    /// </summary>
    public void Run(bool play)
    {
        if (!Connected) return;
        if (play)
        {
            Done(pa.pa_stream_cork(stream, 0, IntPtr.Zero, IntPtr.Zero));
            // Whatever is queued plays now, even less than the prebuffer.
            Done(pa.pa_stream_trigger(stream, IntPtr.Zero, IntPtr.Zero));
        }
        else
        {
            Done(pa.pa_stream_cork(stream, 1, IntPtr.Zero, IntPtr.Zero));
            // What was queued is silence (the outputs rest after a silent while); the next sound goes first.
            Done(pa.pa_stream_flush(stream, IntPtr.Zero, IntPtr.Zero));
        }
    }

    /// <summary>
    /// Releasing the reference doesn't cancel the request. A zero handle means that none was
    /// started, and there is nothing to release.
    /// </summary>
    private void Done(IntPtr operation)
    {
        if (operation != IntPtr.Zero) pa.pa_operation_unref(operation);
    }

    public double LatencySeconds
    {
        get
        {
            if (!Connected) return lastLatency;
            ulong usec;
            int negative;
            // A non-zero result, as before the first timing data arrives, keeps the last known
            // value. A negative latency counts as 0, and 23500 microseconds become 0.0235 s.
            if (pa.pa_stream_get_latency(stream, &usec, &negative) == 0) lastLatency = negative != 0 ? 0 : usec / 1e6;
            return lastLatency;
        }
    }

    private static PulsePlaybackStream? Of(IntPtr user) => GCHandle.FromIntPtr(user).Target as PulsePlaybackStream;

    /// <summary>
    /// Context and stream can both report the same loss, so the exchange lets only the first
    /// through. The handler runs on the loop thread with the lock held, so it must not dispose the
    /// stream there.
    /// </summary>
    private void Fail()
    {
        failed = true;
        if (disposing || Interlocked.Exchange(ref told, 1) == 1) return;
        request.Failed();
    }

    // Every callback runs on the main loop's thread; nothing may cross back into libpulse as an exception.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnContextState(IntPtr c, IntPtr user)
    {
        try
        {
            if (Of(user) is not { } s) return;
            var state = s.pa.pa_context_get_state(c);
            // The pattern takes in both states before the && applies, so a failure of either kind
            // is passed on only once opening has finished.
            if (state is PulseNative.ContextFailed or PulseNative.ContextTerminated && s.ready) s.Fail();
        }
        catch (Exception)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnStreamState(IntPtr st, IntPtr user)
    {
        try
        {
            if (Of(user) is not { } s) return;
            var state = s.pa.pa_stream_get_state(st);
            if (state is PulseNative.StreamFailed or PulseNative.StreamTerminated && s.ready) s.Fail();
        }
        catch (Exception)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWritable(IntPtr st, nuint bytes, IntPtr user)
    {
        try
        {
            // Bytes are divided down to whole frames: 3840 bytes ask for 480.
            if (Of(user) is { ready: true, failed: false, disposing: false } s) s.request.Writable((int)(bytes / FrameBytes));
        }
        catch (Exception)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnUnderflow(IntPtr st, IntPtr user)
    {
        try
        {
            if (Of(user) is { ready: true } s) s.request.Underflow?.Invoke();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Call from a thread other than the loop's and without holding Enter, since stopping waits for
    /// the loop thread to end. A second call finds everything cleared and does nothing.
    /// </summary>
    public void Dispose()
    {
        // Set before taking the lock, so a callback already under way stops reporting failure.
        disposing = true;
        if (mainloop != IntPtr.Zero)
        {
            pa.pa_threaded_mainloop_lock(mainloop);
            if (stream != IntPtr.Zero)
            {
                // Callbacks go first, so the state changes caused by disconnecting don't call back
                // into this object.
                pa.pa_stream_set_state_callback(stream, IntPtr.Zero, IntPtr.Zero);
                pa.pa_stream_set_write_callback(stream, IntPtr.Zero, IntPtr.Zero);
                pa.pa_stream_set_underflow_callback(stream, IntPtr.Zero, IntPtr.Zero);
                pa.pa_stream_disconnect(stream);
                pa.pa_stream_unref(stream);
                stream = IntPtr.Zero;
            }
            if (context != IntPtr.Zero)
            {
                pa.pa_context_set_state_callback(context, IntPtr.Zero, IntPtr.Zero);
                pa.pa_context_disconnect(context);
                pa.pa_context_unref(context);
                context = IntPtr.Zero;
            }
            // The lock must be released before the stop, which joins a thread that may need it to
            // finish.
            pa.pa_threaded_mainloop_unlock(mainloop);
            pa.pa_threaded_mainloop_stop(mainloop);
            pa.pa_threaded_mainloop_free(mainloop);
            mainloop = IntPtr.Zero;
        }
        else if (context != IntPtr.Zero)
        {
            pa.pa_context_unref(context);
            context = IntPtr.Zero;
        }
        // Freed last, once no loop thread is left that could look the object up through it.
        if (self.IsAllocated) self.Free();
    }
}
