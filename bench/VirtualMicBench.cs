using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Audio;

namespace Bench;

/// <summary>
/// Tap to the first sample in the virtual microphone, against a private PulseAudio server: the app runs in a private
/// Xvfb with the virtual microphone on and a microphone mixed in, parec records the virtual microphone, and each tap
/// (pointer released through XTest) is followed by a paplay of the same clip into the same sink, started the way a
/// script bound to a key would start it. Both are timed from the moment they were asked for to the clip's first
/// sample in the recording, through the same recording, so parec's own delay weighs on both alike. Then the app's idle
/// CPU with both outputs and the microphone on. With --rest S each tap waits S seconds more, so the outputs have rested
/// (their streams corked on the server, which is checked just before the tap) and the tap times their wake. With
/// --mic N, N short tone bursts are then played into the microphone (paplay into the sink the microphone records), each
/// timed from its ask to its first sample in the virtual microphone: N after the outputs rested (the burst wakes them,
/// and its start must not be lost) and N while a quiet hum (above the rest's silence level) keeps them playing. With
/// --busy on a quiet tone (-50 dBFS, under the onset threshold) plays into the microphone during the taps, so the
/// Stream never rests and always holds sound queued: each tap is then one made while a sound plays.
/// </summary>
public sealed class VirtualMicBench : IBenchCommand
{
    private const double Threshold = 0.01;

    public string Name => "vmic";
    public string Description => "tap to the virtual microphone beside paplay, and idle CPU with both outputs and the microphone, on a private PulseAudio [--taps N] [--idle S] [--rest S] [--mic N] [--busy on] [--server pipewire] [--alsoft K=V;...] [--app DLL]";

    public int Run(string[] args)
    {
        var taps = 50;
        var idle = 10.0;
        var rest = 0.0;
        var mic = 0;
        var busy = false;
        var pipeWire = false;
        string? alsoft = null;
        string? appPath = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--taps": taps = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--idle": idle = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--alsoft": alsoft = args[i + 1]; break;
                case "--mic": mic = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rest": rest = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--busy": busy = args[i + 1] == "on"; break;
                case "--server": pipeWire = args[i + 1] == "pipewire"; break;
                case "--app": appPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        const string icon = "boing";
        var assets = Path.Combine(Path.GetDirectoryName(app)!, "assets");
        string clipPath;
        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "config.json"))))
            clipPath = Path.Combine(assets, config.RootElement.GetProperty("sounds").GetProperty(icon).GetProperty("clip").GetString()!);
        var clip = AudioSystem.CreateOffline().LoadClip(clipPath);
        var lead = 0;
        while (lead < clip.Samples.Length / clip.channels && MathF.Abs(clip.Samples[lead * clip.channels]) <= Threshold) lead++;
        var leadTicks = (long)(lead * (double)Stopwatch.Frequency / 48000);
        var gap = TimeSpan.FromSeconds(clip.length + 0.3);

        using var pulse = BenchPulse.Start(alsoft, pipeWire);
        Process? xvfb = null;
        Process? p = null;
        Process? hum = null;
        try
        {
            var wav = Path.Combine(pulse.Root.FullName, "clip.wav");
            File.WriteAllBytes(wav, Wav16(clip.Samples, clip.channels));
            // The user's microphone: the monitor of a sink nothing plays into.
            pulse.Run("pactl", "load-module", "module-null-sink", "sink_name=bench_voice", "sink_properties=device.description=Voice");
            if (busy)
            {
                var busyHum = Path.Combine(pulse.Root.FullName, "busy.wav");
                File.WriteAllBytes(busyHum, Hum(taps * 6 + 60, 0.003f));
                hum = Process.Start(pulse.StartInfo("paplay", "-d", "bench_voice", busyHum))!;
            }
            xvfb = ProcessProbe.StartXvfb("540x960", out var display);
            var data = Path.Combine(pulse.Root.FullName, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1},\"audioVirtualMic\":{\"int\":1},\"audioMicDevice\":{\"string\":\"Monitor of Voice\"}}}");
            var dump = Path.Combine(pulse.Root.FullName, "ui.json");
            var psi = ProcessProbe.StartInfo(app);
            foreach (var (k, v) in pulse.Environment) psi.Environment[k] = v;
            psi.Environment["DISPLAY"] = display;
            foreach (var a in new[] { "--size", "540x960", "--data-dir", data, "--ui-dump", dump, "--audio-out", "device" }) psi.ArgumentList.Add(a);
            var log = new System.Text.StringBuilder();
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var (cx, cy) = TapLatencyBench.WaitForIcon(dump, icon, p);
            if (!log.ToString().Contains("Virtual microphone", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("no virtual microphone was made:\n" + log);
                return 1;
            }
            using var recording = new PulseRecording(pulse, "KestroSoundBoard_mic");
            Thread.Sleep(3000);
            using var pointer = XTest.Open(display) ?? throw new InvalidOperationException($"Cannot open X display {display}.");
            pointer.MoveTo(cx, cy);
            Thread.Sleep(100);

            var board = new List<double>();
            var script = new List<double>();
            var random = new Random(7);
            var rested = 0;
            for (var t = 0; t < taps + 2; t++)
            {
                if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
                // Only the board's streams are on the server between taps.
                var corked = AllCorked(pulse);
                pointer.Button(true);
                Thread.Sleep(40 + random.Next(40));
                var released = pointer.Button(false);
                var a = Onset(recording, released, leadTicks);
                Thread.Sleep(gap);
                var asked = Stopwatch.GetTimestamp();
                using (var play = Process.Start(pulse.StartInfo("paplay", "-d", "KestroSoundBoard_sink", wav))!)
                {
                    var b = Onset(recording, asked, leadTicks);
                    play.WaitForExit(10_000);
                    if (a == null || b == null)
                    {
                        Console.Error.WriteLine($"tap {t + 1}: {(a == null ? "the board's" : "paplay's")} sound never reached the virtual microphone");
                        return 1;
                    }
                    // The first two warm both up.
                    if (t >= 2)
                    {
                        if (corked) rested++;
                        board.Add(a.Value);
                        script.Add(b.Value);
                        Console.WriteLine(FormattableString.Invariant($"tap {t - 1}: board {a:0.0} ms, paplay {b:0.0} ms"));
                    }
                }
                Thread.Sleep(gap + TimeSpan.FromMilliseconds(random.Next(100)));
            }

            ProcessProbe.Stop(hum);
            var micText = mic > 0 ? MicLatency(pulse, recording, mic) : "";

            Thread.Sleep(3000);
            var before = ProbesWindow.ThreadTimes(p.Id);
            var threadsBefore = ProbesWindow.ThreadStats(p.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(idle));
            var after = ProbesWindow.ThreadTimes(p.Id);
            var threadsAfter = ProbesWindow.ThreadStats(p.Id);
            var seconds = watch.Elapsed.TotalSeconds;
            var cpu = ProbesWindow.RunNanoseconds(before, after) / (seconds * 1e9) * 100;
            // Where the idle time went, thread by thread (the busiest first), so a change can be weighed where it acts.
            foreach (var (thread, ns, runs) in ProbesWindow.ByThread(threadsBefore, threadsAfter).Take(10))
                Console.WriteLine(FormattableString.Invariant($"idle thread {thread}: {ns / (seconds * 1e9) * 100:0.000} %, {runs / seconds:0.0} wakes a second"));

            var p95 = P95(board);
            var paplay95 = P95(script);
            Console.WriteLine(FormattableString.Invariant(
                $"tap to the virtual microphone ({icon}, {board.Count} taps): median {ProcessProbe.Median(board):0.0} ms, p95 {p95:0.0} ms (goal <= 25 ms: {(p95 <= 25 ? "met" : "missed")}); paplay of the same clip: median {ProcessProbe.Median(script):0.0} ms, p95 {paplay95:0.0} ms (goal board p95 <= half: {(p95 <= paplay95 / 2 ? "met" : "missed")}); idle CPU with both outputs and the microphone {cpu:0.000} % of a core over {idle:0} s (goal <= 0.5 %: {(cpu <= 0.5 ? "met" : "missed")}); {rested} of {board.Count} taps woke rested outputs{micText}; both timed through the same parec recording, dated by each piece's arrival"));
            return 0;
        }
        finally
        {
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(hum);
            ProcessProbe.Stop(xvfb);
        }
    }

    /// <summary>
    /// Bursts into the microphone timed to the virtual microphone, after a rest and while the outputs play; the summary's
    /// part on them.
    /// </summary>
    private static string MicLatency(BenchPulse pulse, PulseRecording recording, int bursts)
    {
        var burst = Path.Combine(pulse.Root.FullName, "burst.wav");
        File.WriteAllBytes(burst, Wav16([.. Enumerable.Range(0, 4800).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 48000))], 1));
        var hum = Path.Combine(pulse.Root.FullName, "hum.wav");
        // -60 dBFS: above the rest's silence level, far below the onset threshold.
        File.WriteAllBytes(hum, Hum(bursts * 3 + 10, 0.001f));
        var text = "";
        foreach (var playing in (bool[])[false, true])
        {
            using var humming = playing ? Process.Start(pulse.StartInfo("paplay", "-d", "bench_voice", hum)) : null;
            Thread.Sleep(playing ? 3000 : 0);
            var times = new List<double>();
            var lost = 0;
            for (var b = 0; b < bursts; b++)
            {
                // Long enough for the outputs to rest between bursts when nothing hums.
                Thread.Sleep(2500);
                var asked = Stopwatch.GetTimestamp();
                using (var play = Process.Start(pulse.StartInfo("paplay", "-d", "bench_voice", burst))!)
                {
                    if (Onset(recording, asked, 0) is { } ms) times.Add(ms);
                    else lost++;
                    play.WaitForExit(10_000);
                }
            }
            if (humming != null) ProcessProbe.Stop(humming);
            text += FormattableString.Invariant(
                $"; microphone to the virtual microphone {(playing ? "while playing" : "after a rest")}: median {(times.Count > 0 ? ProcessProbe.Median(times) : double.NaN):0.0} ms, p95 {(times.Count > 0 ? P95(times) : double.NaN):0.0} ms, {lost} of {bursts} not heard");
        }
        return text;
    }

    private static bool AllCorked(BenchPulse pulse)
    {
        var corked = pulse.Output("pactl", "list", "sink-inputs").Split('\n').Where(l => l.Trim().StartsWith("Corked:", StringComparison.Ordinal)).ToList();
        return corked.Count > 0 && corked.All(l => l.Trim() == "Corked: yes");
    }

    internal static double P95(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[(int)Math.Ceiling(s.Count * 0.95) - 1];
    }

    /// <summary>Milliseconds from <paramref name="asked"/> to the clip's first sample in the recording, or null within 2 s.</summary>
    private static double? Onset(PulseRecording recording, long asked, long leadTicks)
    {
        // Searched from a little before the ask, as its place in the recording is only an estimate.
        var from = recording.FrameAt(asked) - 2400;
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(2))
        {
            var f = recording.FirstAbove(from, Threshold);
            if (f >= 0) return (recording.TicksOf(f) - leadTicks - asked) * 1000.0 / Stopwatch.Frequency;
            Thread.Sleep(2);
        }
        return null;
    }

    /// <summary>A 200 Hz hum at <paramref name="level"/> for <paramref name="seconds"/>, as a mono WAV.</summary>
    private static byte[] Hum(int seconds, float level) =>
        Wav16([.. Enumerable.Range(0, 48000 * seconds).Select(i => level * MathF.Sin(2 * MathF.PI * 200 * i / 48000))], 1);

    /// <summary>A 16-bit 48 kHz WAV file of <paramref name="samples"/> (interleaved when more than one channel).</summary>
    internal static byte[] Wav16(float[] samples, int channels)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(48000);
        w.Write(48000 * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
        w.Flush();
        return m.ToArray();
    }
}
