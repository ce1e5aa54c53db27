using System.Diagnostics;
using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// One output of the fan-out played on a stream of the sound server's own, in place of OpenAL's device where the
/// output's device is one of the server's sinks. The server keeps <see cref="IServerStream.TargetFrames"/> queued, so a
/// stall of this process shorter than that plays on without a gap, while OpenAL's one small buffer serves both a quick
/// tap and the stalls. A tap after a rest does not wait behind that queue: resting corks the stream and drops what it
/// held (silence), and the wake writes the mix's next frames from the waking thread and starts the stream at once.
/// The write callback pulls the branch's frames as OpenAL's does, with the same counts.
/// </summary>
internal sealed class ServerStreamDevice : IOutputDevice
{
    /// <summary>
    /// Frames mixed and written at a time: the server hands a sink whole written pieces, so a play written over the
    /// queue waits at most one piece, 2.7 ms, behind what the sink already took.
    /// </summary>
    private const int ChunkFrames = 128;

    private readonly IServerPlayback server;
    private readonly OutputFanOut fanOut;
    private readonly OutputRole role;
    private readonly ILog log;
    private readonly int requestedFrames;
    private readonly int requestFrames;
    private readonly DeviceCallbackTimes times = new();
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private volatile Link? current;
    private volatile bool running;
    private volatile bool paused;
    private volatile bool disconnected;
    private long latencyTicks;
    private long underflows;
    // Frames written to the stream, and how many had been when the last loud one was: what it holds is silence when
    // none of the newest ones it can still hold was loud.
    private long written;
    private long loudUntil;
    private volatile bool holdsSilence;
    private int faultTold;
    [ThreadStatic]
    private static bool threadRaised;

    /// <summary>One stream as opened: callbacks of a stream that was replaced find it is no longer the current one.</summary>
    private sealed class Link
    {
        public IServerStream? Stream;
        public string Sink = "";
    }

    private ServerStreamDevice(IServerPlayback server, OutputFanOut fanOut, OutputRole role, int targetFrames, int requestFrames, ILog log)
    {
        this.server = server;
        this.fanOut = fanOut;
        this.role = role;
        this.log = log;
        requestedFrames = targetFrames;
        this.requestFrames = requestFrames;
    }

    public string Name => $"OpenAL Soft: {DeviceName}, direct to the sound server";

    public string DeviceName { get; private set; } = "";

    /// <summary>The server's own name of the sink it plays on.</summary>
    public string Sink => current?.Sink ?? "";

    public OutputRole Role => role;

    public Action<IOutputDevice>? Lost { get; set; }

    public bool Disconnected => disconnected;

    public bool Paused => paused;

    /// <summary>All the stream holds is silence (or it holds nothing): a play may go over it.</summary>
    public bool HoldsSilenceNow => holdsSilence || paused;

    /// <summary>
    /// Whether the other output may skip the silence it holds too. A play goes over this stream's queued silence only
    /// when it does: an output that skipped alone would be ahead of the other by the silence it dropped, for good.
    /// </summary>
    public Func<bool>? OthersSilent { get; set; }

    /// <summary>The frames the server keeps queued.</summary>
    public int TargetFrames => current?.Stream?.TargetFrames ?? requestedFrames;

    public bool ConnectedNow() => !disconnected && current?.Stream?.Connected == true;

    public double DeviceLatencySeconds => (double)Interlocked.Read(ref latencyTicks) / Stopwatch.Frequency;

    /// <summary>
    /// Opens a stream for <paramref name="deviceName"/>, an output device as OpenAL names it, when it is one of the
    /// server's sinks; with <paramref name="systemDefault"/> the server's default sink instead, by its name (OpenAL's
    /// default being one of the sinks says that OpenAL plays through this very server). Null otherwise, and why.
    /// </summary>
    public static ServerStreamDevice? TryOpen(IServerPlayback server, string deviceName, bool systemDefault, OutputFanOut fanOut, OutputRole role,
        int targetFrames, int requestFrames, ILog log, out string? reason)
    {
        reason = null;
        if (deviceName.Length == 0) return null;
        var sinks = server.Sinks();
        if (Find(sinks, deviceName) == null) return null;
        var d = new ServerStreamDevice(server, fanOut, role, targetFrames, requestFrames, log);
        var target = systemDefault ? Default(server, sinks) ?? Find(sinks, deviceName) : Find(sinks, deviceName);
        return d.Connect(target!.Value, out reason) ? d : null;
    }

    /// <summary>
    /// The sinks by the names OpenAL gives them: the description, and " #2", " #3"... after one already listed.
    /// </summary>
    internal static List<(string openAlName, string sink)> OpenAlNames(IReadOnlyList<ServerSink> sinks)
    {
        var named = new List<(string, string)>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sinks)
        {
            var name = s.Description;
            for (var count = 2; !taken.Add(name); count++) name = $"{s.Description} #{count}";
            named.Add((name, s.Name));
        }
        return named;
    }

    private static (string openAlName, string sink)? Find(IReadOnlyList<ServerSink> sinks, string deviceName)
    {
        foreach (var n in OpenAlNames(sinks))
            if (n.openAlName == deviceName) return n;
        return null;
    }

    private static (string openAlName, string sink)? Default(IServerPlayback server, IReadOnlyList<ServerSink> sinks)
    {
        var name = server.DefaultSink();
        foreach (var n in OpenAlNames(sinks))
            if (n.sink == name) return n;
        return null;
    }

    private bool Connect((string openAlName, string sink) target, out string? reason)
    {
        var link = new Link { Sink = target.sink };
        var stream = server.Open(new ServerStreamRequest
        {
            Sink = target.sink,
            StreamName = role.ToString(),
            Rate = AudioSystem.OutputRate,
            TargetFrames = requestedFrames,
            RequestFrames = requestFrames,
            Writable = frames => OnWritable(link, frames),
            Failed = () => OnFailed(link),
            Underflow = () => Interlocked.Increment(ref underflows),
        }, out reason);
        if (stream == null) return false;
        link.Stream = stream;
        var old = current;
        // The old stream's thread ends before the new one is let play, so the branch is never pulled from two.
        if (old?.Stream is { } s)
        {
            current = null;
            s.Dispose();
        }
        DeviceName = target.openAlName;
        Interlocked.Exchange(ref latencyTicks, (long)((double)requestedFrames / AudioSystem.OutputRate * Stopwatch.Frequency));
        current = link;
        return true;
    }

    public void Start()
    {
        running = true;
        fanOut.SetLive(role, true);
        Play();
    }

    // Fills the stream from the mix on the calling thread and starts it.
    private void Play()
    {
        if (current is not { Stream: { } s } link) return;
        s.Enter();
        try
        {
            if (current != link) return;
            times.Restart();
            Fill(s, s.TargetFrames);
            s.Run(true);
        }
        finally
        {
            s.Exit();
        }
    }

    private void OnWritable(Link link, int frames)
    {
        // A stream resting (or not yet started) leaves the request for the wake, which fills it itself.
        if (link != current || link.Stream is not { } s || !running || paused || disconnected) return;
        var start = times.Count((long)s.TargetFrames * Stopwatch.Frequency / AudioSystem.OutputRate);
        if (!threadRaised)
        {
            threadRaised = true;
            var note = AudioThreadPriority.RaiseCurrent();
            log.Info($"Audio stream thread ({role}): {note}.");
        }
        Fill(s, frames);
        times.Filled(start);
    }

    // Pulls the branch's next frames into the stream. When what the stream still holds is all silence, the first loud
    // frames (a play) are written over it, from the next frame the server plays, and the stream is filled up again
    // behind them: a play is heard at once, not after the queue. The mix's frames that silence stood for are dropped
    // from this output; they were silent too.
    private void Fill(IServerStream s, int frames)
    {

        var latency = s.LatencySeconds;
        // Before the server has played any of it, it tells nothing: the queue it will keep is said instead.
        if (latency > 0) Interlocked.Exchange(ref latencyTicks, (long)(latency * Stopwatch.Frequency));
        var silentQueue = HoldsSilence(s, latency);
        while (frames > 0)
        {
            var n = Math.Min(frames, ChunkFrames);
            var span = chunk.AsSpan(0, n * 2);
            try
            {
                fanOut.Read(role, span, latency);
            }
            catch (Exception e)
            {
                // The stream gets silence where the mix failed, and the first failure is told.
                span.Clear();
                if (Interlocked.Exchange(ref faultTold, 1) == 0) log.Error($"Mixing for the {role} device failed ({e.GetType().Name}: {e.Message}); it plays silence where it does.");
            }
            var loud = Loud(span);
            var over = loud && silentQueue && OthersSilent?.Invoke() != false;
            if (over)
            {
                silentQueue = false;
                frames = Math.Max(frames, s.TargetFrames);
                latency = 0;
            }
            s.Write(span, over);
            written += n;
            if (loud) loudUntil = written;
            latency += (double)n / AudioSystem.OutputRate;
            frames -= n;
        }
        holdsSilence = written - loudUntil >= s.TargetFrames + requestFrames;
    }

    // Whether none of the newest frames the stream can still hold was loud. The server's latency is only an estimate
    // (libpulse cannot follow the write index after a write over the queue), so the queue is taken at its full length
    // at least, with a request's worth to spare.
    private bool HoldsSilence(IServerStream s, double latency) =>
        written - loudUntil >= Math.Max((long)(latency * AudioSystem.OutputRate), s.TargetFrames) + requestFrames;

    private static bool Loud(ReadOnlySpan<float> frames)
    {
        foreach (var v in frames)
            if (v > OutputFanOut.SilenceLevel || v < -OutputFanOut.SilenceLevel) return true;
        return false;
    }

    /// <summary>
    /// A play or stop was asked for while the stream plays: when all it holds is silence, a request's worth of the mix
    /// is pulled now, so a play goes over that silence at once rather than at the server's next request.
    /// </summary>
    public void Kick()
    {
        if (!running || paused || disconnected || current is not { Stream: { } s } link) return;
        s.Enter();
        try
        {
            if (current == link && HoldsSilence(s, s.LatencySeconds)) Fill(s, requestFrames);
        }
        finally
        {
            s.Exit();
        }
    }

    private void OnFailed(Link link)
    {
        if (link != current || disconnected) return;
        disconnected = true;
        fanOut.SetLive(role, false);
        Lost?.Invoke(this);
    }

    public void Pause()
    {
        if (paused || !running || current is not { Stream: { } s }) return;
        paused = true;
        s.Enter();
        try
        {
            s.Run(false);
        }
        finally
        {
            s.Exit();
        }
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Play();
    }

    public bool Reopen(string? deviceName)
    {
        var sinks = server.Sinks();
        var target = string.IsNullOrEmpty(deviceName) ? Default(server, sinks) : Find(sinks, deviceName);
        if (target == null) return false;
        if (!disconnected && current is { Stream.Connected: true } link && link.Sink == target.Value.sink)
        {
            DeviceName = target.Value.openAlName;
            return true;
        }
        if (!Connect(target.Value, out var reason))
        {
            log.Warning($"The {role} output's stream on '{target.Value.sink}' cannot be opened ({reason}).");
            return false;
        }
        disconnected = false;
        // A device reopened while the outputs rest stays paused; it plays again with the others.
        if (paused && !fanOut.IsResting) paused = false;
        if (running && !paused) Play();
        fanOut.SetLive(role, running);
        return true;
    }

    public void Stop()
    {
        running = false;
        fanOut.SetLive(role, false);
        var link = current;
        current = null;
        link?.Stream?.Dispose();
    }

    public (long callbacks, long late, long lateAcrossCollection, double longestGapMilliseconds) TakeCallbackTimes() => times.Take();

    public string TakeLatenessProfile() =>
        FormattableString.Invariant($"{times.TakeProfile()}; {Interlocked.Read(ref underflows)} underflows on the server");
}
