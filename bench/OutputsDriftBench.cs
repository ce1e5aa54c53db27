using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Headless;

namespace Bench;

/// <summary>
/// The two outputs over a long run, in this process against a private PulseAudio server: the Monitor on one null sink,
/// the Stream on another, a looping 1 kHz tone in the mix. Every 100 ms it notes how far each output is behind the
/// newest mixed frame; the drift is the difference of the two. parec records both sinks and counts the gaps (runs of
/// 64 or more silent samples, which a 1 kHz tone never has); the fan-out's own counts say how many frames the slower
/// output dropped, and OpenAL's callbacks how many came after the device's buffer ran dry (and how many of those had a
/// garbage collection in their gap), which says whether a gap was the device starved on our side or lost further on.
/// </summary>
public sealed class OutputsDriftBench : IBenchCommand
{
    public string Name => "outputs-drift";
    public string Description => "Monitor and Stream outputs on a private PulseAudio over a run: drift between them, gaps [--seconds N] [--stream off] [--alsoft K=V;...] [--server-rt on] [--server pipewire] (off: the Monitor alone, for comparison)";

    public int Run(string[] args)
    {
        var seconds = 60.0;
        var streamOn = true;
        string? alsoft = null;
        var serverRealTime = false;
        var pipeWire = false;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--stream") streamOn = args[i + 1] != "off";
            else if (args[i] == "--alsoft") alsoft = args[i + 1];
            else if (args[i] == "--server-rt") serverRealTime = args[i + 1] == "on";
            else if (args[i] == "--server") pipeWire = args[i + 1] == "pipewire";
            else
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                return 2;
            }
        }
        using var pulse = BenchPulse.Start(alsoft, pipeWire);
        if (serverRealTime && !pulse.RaiseMainThread()) Console.Error.WriteLine("the server's main thread could not be raised");
        pulse.Run("pactl", "load-module", "module-null-sink", "sink_name=bench_stream", "sink_properties=device.description=Stream");
        // OpenAL reaches the server through the C library's environment.
        foreach (var (k, v) in pulse.Environment) NativeEnvironment.Set(k, v);
        var log = new MemoryLog();
        // As the app plays: on streams of the server's own unless SOUNDBOARD_PULSE_STREAM=0 asks for OpenAL's.
        using var playback = Platform.SoundServer.PulsePlayback.TryCreate(SoundBoard.AudioOutputsSetup.ClientName, out _);
        using var audio = DesktopAudio.Create("device", log, new AudioOutputSettings { MonitorDevice = "Speakers", StreamDevice = streamOn ? "Stream" : null }, playback);
        if (audio.Output is not OutputFanOut fan || audio.Devices is not OpenAlDevices devices || (streamOn && devices.Playing(OutputRole.Stream) == null))
        {
            Console.Error.WriteLine("the two outputs did not open: " + string.Join("; ", log.Entries.Select(e => e.Message)));
            return 1;
        }
        using var host = new HeadlessHost(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio });
        var source = host.World.CreateObject("tone").AddComponent<AudioSource>();
        var tone = new float[48000];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 48000);
        source.clip = new AudioClip("tone", tone, 1, 48000);
        source.loop = true;
        source.Play();

        using var monitorGaps = new GapCounter(pulse, "bench_speakers.monitor");
        using var streamGaps = new GapCounter(pulse, "bench_stream.monitor");
        Thread.Sleep(2000);
        var firstMinute = new List<double>();
        var lastMinute = new List<double>();
        var worst = 0.0;
        var gapsAtStart = (monitorGaps.Gaps, streamGaps.Gaps);
        var droppedAtStart = (fan[OutputRole.Monitor].DroppedFrames, fan[OutputRole.Stream].DroppedFrames);
        var lateAtStart = Late(devices);
        var collectionsAtStart = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(100);
            if (!streamOn) continue;
            var drift = (double)(fan[OutputRole.Monitor].NextFrame - fan[OutputRole.Stream].NextFrame);
            worst = Math.Max(worst, Math.Abs(drift));
            if (watch.Elapsed.TotalSeconds < Math.Min(60, seconds / 2)) firstMinute.Add(drift);
            if (watch.Elapsed.TotalSeconds > seconds - Math.Min(60, seconds / 2)) lastMinute.Add(drift);
        }
        var growth = streamOn ? (lastMinute.Average() - firstMinute.Average()) / 48.0 : 0;
        var profile = string.Join("; ", ((OutputRole[])[OutputRole.Monitor, OutputRole.Stream]).Select(r => $"{r} {devices.Device(r)?.TakeLatenessProfile()}"));
        var late = Late(devices);
        var lateText = string.Join("; ", late.Select((l, i) => FormattableString.Invariant(
            $"{(OutputRole)i} {l.late - lateAtStart[i].late} of {l.callbacks - lateAtStart[i].callbacks} ({l.acrossCollection - lateAtStart[i].acrossCollection} across a collection, longest gap {l.gap:0.0} ms)")));
        Console.WriteLine(FormattableString.Invariant(
            $"two outputs over {seconds:0} s: drift between them at most {worst / 48:0.00} ms (bound {OutputFanOut.DefaultCapacityFrames / 48.0:0.0} ms), mean drift grew {growth:0.00} ms from the first to the last stretch; gaps in the Monitor {monitorGaps.Gaps - gapsAtStart.Item1}, in the Stream {streamGaps.Gaps - gapsAtStart.Item2} (goal 0); frames dropped by the slower output: Monitor {fan[OutputRole.Monitor].DroppedFrames - droppedAtStart.Item1}, Stream {fan[OutputRole.Stream].DroppedFrames - droppedAtStart.Item2}; device callbacks after the buffer ran dry: {lateText} ({profile}); {GC.CollectionCount(0) - collectionsAtStart} collections; the server's main thread {(serverRealTime ? "real-time" : "as started")}; both null sinks run on the server's one clock; Monitor on {devices.Device(OutputRole.Monitor)?.Name}; {Queues(devices)}"));
        return 0;
    }

    /// <summary>What each output's stream on the server keeps queued as the server granted it, and its latency now.</summary>
    private static string Queues(OpenAlDevices devices) => string.Join(", ", ((OutputRole[])[OutputRole.Monitor, OutputRole.Stream]).Select(r =>
        devices.Device(r) is ServerStreamDevice d
            ? FormattableString.Invariant($"{r} queue {d.TargetFrames / 48.0:0.0} ms granted, latency {d.DeviceLatencySeconds * 1000:0.0} ms")
            : $"{r} through OpenAL"));

    private static (long callbacks, long late, long acrossCollection, double gap)[] Late(OpenAlDevices devices) =>
        [.. ((OutputRole[])[OutputRole.Monitor, OutputRole.Stream]).Select(r => devices.Device(r)?.TakeCallbackTimes() ?? default)];

    /// <summary>Counts runs of silence in a recorded tone, without keeping the recording.</summary>
    private sealed class GapCounter : IDisposable
    {
        private readonly Process parec;
        private readonly Thread reader;
        private long gaps;

        public GapCounter(BenchPulse pulse, string source)
        {
            parec = Process.Start(pulse.StartInfo("parec", "-d", source, "--raw", "--format=s16le", "--rate=48000", "--channels=1", "--latency-msec=20"))!;
            parec.ErrorDataReceived += (_, _) => { };
            parec.BeginErrorReadLine();
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public long Gaps => Interlocked.Read(ref gaps);

        private void Read()
        {
            var buf = new byte[8192];
            var run = 0;
            var heard = false;
            var odd = -1;
            int n;
            while ((n = parec.StandardOutput.BaseStream.Read(buf)) > 0)
            {
                var i = 0;
                if (odd >= 0)
                {
                    Sample((short)(odd | (buf[0] << 8)));
                    i = 1;
                    odd = -1;
                }
                for (; i + 1 < n; i += 2) Sample((short)(buf[i] | (buf[i + 1] << 8)));
                if (i < n) odd = buf[i];
            }

            void Sample(short s)
            {
                if (Math.Abs((int)s) > 64)
                {
                    if (heard && run >= 64) Interlocked.Increment(ref gaps);
                    heard = true;
                    run = 0;
                }
                else run++;
            }
        }

        public void Dispose()
        {
            ProcessProbe.Stop(parec);
            reader.Join(5000);
        }
    }
}
