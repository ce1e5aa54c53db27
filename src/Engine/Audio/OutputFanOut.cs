namespace Engine.Audio;

/// <summary>
/// One mix, two outputs ("Monitor" and "Stream"), each pulled by its own device on its own thread and clock.
///
/// The mixer renders once: whichever output needs frames its ring does not hold renders them, and every other live
/// output gets a copy in its ring. The faster clock therefore drives the mix and its ring stays empty; the slower one
/// reads what was mixed ahead of it. Neither ever waits for the other or gets silence: an output whose ring runs out
/// (the other one stalled or went away) renders for itself. The delay between the two is the slower one's ring fill,
/// bounded by <see cref="OutputBranch.CapacityFrames"/>: when the slower clock falls further behind, the oldest frames
/// beyond the ring are dropped, only as many as it is behind by (two device clocks 0.05 % apart lose about 24 frames a
/// second, a few at a time). With one output live its ring is never used and it renders straight into the device's
/// buffer, as a single output would. While no live output is pulling (none is live, or every one has stalled for
/// <see cref="StallSeconds"/>, as when the sound server restarts) a wall-clock loop keeps the mix moving, so sounds
/// still start and finish on time; it stops once a device pulls again.
///
/// Once every live output has handed out only silence for <see cref="RestAfterSeconds"/> (no voice, nothing queued, the
/// Stream's microphone silent), the fan-out asks its host to rest the devices (<see cref="Resting"/>), since a device
/// pulling silence still costs a thread waking hundreds of times a second. While resting the mix clock stands still;
/// the next play or stop, or sound on the microphone (<see cref="InputHeard"/>), wakes the devices at once, and the
/// play is mixed into the first frames they ask for.
/// </summary>
public sealed class OutputFanOut : AudioOutput
{
    /// <summary>The most the slower output lags: 2048 frames, 43 ms at 48 kHz, several device updates of either output.</summary>
    public const int DefaultCapacityFrames = 2048;

    /// <summary>A live output that has not pulled for this long counts as stalled: a device pulls every few milliseconds.</summary>
    public const double StallSeconds = 0.25;

    private static readonly long StallTicks = (long)(StallSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>The peak below which what an output hands out counts as silence: -80 dBFS, under any microphone's noise.</summary>
    public const float SilenceLevel = 1e-4f;

    private readonly object gate = new();
    private readonly long[] lastPull = new long[2];
    private readonly long[] lastSound = new long[2];
    private volatile bool resting;
    private readonly bool watchStalls;
    private Thread? watchdog;
    private readonly object clockGate = new();
    private readonly OutputBranch[] branches;
    private volatile RealTimePacer? idleClock;
    private volatile bool started;
    private volatile string name = "null";
    private volatile bool isDevice;

    /// <summary>
    /// A fan-out whose outputs hold at most <paramref name="capacityFrames"/> each. <paramref name="watchStalls"/> off
    /// leaves the mix to the outputs' pulls alone (tests that pull on a clock of their own).
    /// </summary>
    public OutputFanOut(int capacityFrames = DefaultCapacityFrames, bool watchStalls = true)
    {
        if (capacityFrames < AudioRenderer.BlockFrames) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        this.watchStalls = watchStalls;
        branches = [new OutputBranch(OutputRole.Monitor, capacityFrames), new OutputBranch(OutputRole.Stream, capacityFrames)];
    }

    public OutputBranch this[OutputRole role] => branches[(int)role];

    /// <summary>How long the live outputs must have been silent before they rest; 0 (the default) never rests them.</summary>
    public double RestAfterSeconds { get; init; }

    /// <summary>
    /// Told true when the outputs may rest (the host pauses its devices) and false when they must play again (the host
    /// resumes them before it returns, so their first pull takes the play); called on the fan-out's watch thread only.
    /// </summary>
    public Action<bool>? Resting { get; set; }

    /// <summary>
    /// While resting, how often the watch thread looks at the Stream's input. Each look wakes the capture's own thread
    /// too (reading asks the sound server where the stream is), so every second piece of PulseAudio's (50 ms each) is
    /// looked at: half the wakes of a look a piece, for sound found at most 50 ms later. What the input holds from the
    /// start of that sound is kept for the Stream's first updates, so none of it is lost.
    /// </summary>
    public const int RestLookMilliseconds = 100;

    /// <summary>
    /// Told when a play or stop is asked for while the outputs play and do not rest, on the fan-out's watch thread: a
    /// host whose devices hold silence queued ahead writes the mix's next frames over it at once, rather than at the
    /// devices' next pull.
    /// </summary>
    public Action? Commanded { get; set; }

    /// <summary>While resting, whether the Stream's input has sound; asked on the watch thread every <see cref="RestLookMilliseconds"/>.</summary>
    public Func<bool>? InputHeard { get; set; }

    /// <summary>The outputs are resting: their devices are paused and nothing is mixed.</summary>
    public bool IsResting => resting;

    /// <summary>The clock the rest and the stalls are timed by (<see cref="System.Diagnostics.Stopwatch"/> ticks); tests give their own.</summary>
    internal Func<long> Now { get; init; } = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>
    /// Whether a thread of the fan-out's own makes its looks (<see cref="Look"/>); tests that look by hand, on their
    /// own clock, turn it off and keep the stall watch.
    /// </summary>
    internal bool WatchThread { get; init; } = true;

    /// <summary>No device pulls, so the wall-clock loop plays the mix (into nothing) to keep sounds on time.</summary>
    internal bool WallClockPlays => idleClock != null;

    public override string Name => name;
    public override bool IsDevice => isDevice;

    /// <summary>Names what plays the mix for the log and the benchmarks; the host sets it as devices come and go.</summary>
    public void Describe(string what, bool device)
    {
        name = what;
        isDevice = device;
    }

    /// <summary>Runs when the audio system closes, before the wall-clock loop stops: the host closes its devices.</summary>
    public Action? Closing { get; set; }

    /// <summary>
    /// Marks an output as pulled by a device (or no longer). A newly live output starts from the newest mixed frame;
    /// when the last one goes, the wall-clock loop takes over.
    /// </summary>
    public void SetLive(OutputRole role, bool live)
    {
        var b = this[role];
        lock (gate)
        {
            if (b.Live == live) return;
            b.Live = live;
            b.Clear();
            b.NextFrame = FramesRendered;
            lastSound[(int)role] = Now();
            // Not pulled yet: a device just opened is trusted to start, as a single output always was (a play waits
            // for it rather than running by unheard); only one that pulled and then stopped counts as stalled.
            lastPull[(int)role] = 0;
        }
        UpdateIdleClock();
    }

    /// <summary>
    /// Hands <paramref name="role"/>'s next frames to its device; called on that device's thread only.
    /// <paramref name="secondsUntilHeard"/> is the device's own latency, recorded for the Monitor (or the Stream while
    /// the Monitor is off) so a tap can be timed to its first sample.
    /// </summary>
    public void Read(OutputRole role, Span<float> interleavedStereo, double secondsUntilHeard = 0)
    {
        var b = this[role];
        var frames = interleavedStereo.Length / 2;
        var previous = Volatile.Read(ref lastPull[(int)role]);
        var now = Now();
        var resumed = watchStalls && (previous == 0 || now - previous >= StallTicks);
        Volatile.Write(ref lastPull[(int)role], now);
        // The first pull of a device ends the wall clock's stand-in on a thread of its own, not on the device's.
        if (resumed && idleClock != null) ThreadPool.UnsafeQueueUserWorkItem(_ => UpdateIdleClock(), null);
        lock (gate)
        {
            var first = FramesRendered - b.Fill;
            var got = b.Take(interleavedStereo, frames);
            if (got < frames)
            {
                var rest = interleavedStereo[(got * 2)..(frames * 2)];
                Render(rest);
                foreach (var other in branches)
                    if (other != b && other.Live) other.Append(rest);
            }
            b.NextFrame = first + frames;
            if (role == OutputRole.Monitor || !branches[(int)OutputRole.Monitor].Live) Delivered(first, frames, secondsUntilHeard);
        }
        b.Finish(interleavedStereo[..(frames * 2)]);
        if (!MixIdle || Loud(interleavedStereo[..(frames * 2)])) Volatile.Write(ref lastSound[(int)role], Now());
    }

    private static bool Loud(ReadOnlySpan<float> frames)
    {
        foreach (var v in frames)
            if (v > SilenceLevel || v < -SilenceLevel) return true;
        return false;
    }

    private protected override void RenderFrames(Span<float> interleavedStereo, bool takeCommands)
    {
        // Reentered from Read under the same lock; the wall-clock loop comes in here on its own.
        lock (gate) base.RenderFrames(interleavedStereo, takeCommands);
    }

    protected override void Start()
    {
        started = true;
        UpdateIdleClock();
        if (!watchStalls || !WatchThread) return;
        watchdog = new Thread(Watch) { IsBackground = true, Name = "audio outputs watch" };
        watchdog.Start();
    }

    protected override void Stop()
    {
        started = false;
        watchdog?.Join();
        // Devices closing now leave no wall-clock loop behind.
        Closing?.Invoke();
        UpdateIdleClock();
    }

    // Twenty looks a second: cheap, and a stall is taken over within a tenth of a second of being one. While resting it
    // waits for a play instead (which ends the wait at once), looking at the microphone between. A host told of
    // commands hears of each one at once.
    private void Watch()
    {
        while (started)
        {
            if (resting) WaitForCommand(RestLookMilliseconds);
            // The wall-clock loop, when it runs, waits for the same commands.
            else if (Commanded is { } commanded && idleClock == null)
            {
                if (WaitForCommand(50) && !resting) commanded();
            }
            else Thread.Sleep(50);
            Look();
        }
    }

    /// <summary>One look of the watch thread: takes over stalls, and rests or wakes the outputs.</summary>
    internal void Look()
    {
        if (watchStalls) UpdateIdleClock();
        if (Resting == null || RestAfterSeconds <= 0) return;
        if (resting)
        {
            if (!MixIdle || InputHeard?.Invoke() == true) Wake();
        }
        else if (Quiet())
        {
            resting = true;
            Resting(true);
            // A play asked for while the devices paused is still queued: it wakes them on the next look, at once.
        }
    }

    private bool Quiet()
    {
        if (!MixIdle) return false;
        var now = Now();
        var restTicks = (long)(RestAfterSeconds * System.Diagnostics.Stopwatch.Frequency);
        var any = false;
        for (var i = 0; i < branches.Length; i++)
        {
            if (!branches[i].Live) continue;
            any = true;
            if (now - Volatile.Read(ref lastSound[i]) < restTicks) return false;
        }
        return any;
    }

    private void Wake()
    {
        lock (gate)
        {
            var now = Now();
            for (var i = 0; i < branches.Length; i++)
            {
                lastSound[i] = now;
                // Paused devices did not stall: each is trusted to start again, as a newly opened one is.
                lastPull[i] = 0;
                // What the slower output's ring held at the rest is silence mixed before it: each output starts again
                // at the newest mixed frame, so the play that wakes them is in the first update of both rather than
                // behind the lag one had on the other.
                branches[i].Clear();
                branches[i].NextFrame = FramesRendered;
            }
            resting = false;
        }
        Resting?.Invoke(false);
    }

    private bool Pulling(int i)
    {
        if (!branches[i].Live) return false;
        if (!watchStalls || resting) return true;
        var last = Volatile.Read(ref lastPull[i]);
        return last == 0 || Now() - last < StallTicks;
    }

    private void UpdateIdleClock()
    {
        lock (clockGate)
        {
            // With no output live there is nothing to rest, and the wall-clock loop takes the plays.
            if (!branches[0].Live && !branches[1].Live) resting = false;
            var want = started && !Pulling(0) && !Pulling(1);
            if (want && idleClock == null)
            {
                idleClock = new RealTimePacer(this, "audio null output") { NapMilliseconds = 10, NapWhileIdle = true, SkipStalls = true };
                idleClock.Start();
            }
            else if (!want && idleClock != null)
            {
                idleClock.Stop();
                idleClock = null;
            }
        }
    }
}
