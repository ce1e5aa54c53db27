using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Desktop.Audio;

namespace Bench;

/// <summary>
/// The microphone's delay on the app's side (<see cref="IAudioDevices.InputLatencySeconds"/>: what waits after each
/// Stream update), in this process against a private PulseAudio server: the Monitor and the Stream on null sinks, the
/// microphone the monitor of a third. First a quiet hum (above the rest's silence level) keeps the outputs playing and
/// the delay is sampled every 5 ms; then the hum stops, and each of a few tone bursts wakes the rested outputs, the
/// delay sampled for the 3 s after it: the most it reached and how long it took to come back under the playing p95.
/// </summary>
public sealed class MicDelayBench : IBenchCommand
{
    public string Name => "mic-delay";
    public string Description => "the microphone's delay on the app's side while playing and after a rest woken by sound, on a private PulseAudio [--seconds N] [--wakes N]";

    public int Run(string[] args)
    {
        var seconds = 20.0;
        var wakes = 5;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--wakes") wakes = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                return 2;
            }
        }
        using var pulse = BenchPulse.Start();
        pulse.Run("pactl", "load-module", "module-null-sink", "sink_name=bench_stream", "sink_properties=device.description=Stream");
        pulse.Run("pactl", "load-module", "module-null-sink", "sink_name=bench_voice", "sink_properties=device.description=Voice");
        var hum = Path.Combine(pulse.Root.FullName, "hum.wav");
        // -60 dBFS: above the rest's silence level.
        File.WriteAllBytes(hum, VirtualMicBench.Wav16(Tone(48000 * (int)(seconds + 5), 200, 0.001f), 1));
        var burst = Path.Combine(pulse.Root.FullName, "burst.wav");
        File.WriteAllBytes(burst, VirtualMicBench.Wav16(Tone(96000, 1000, 0.5f), 1));
        foreach (var (k, v) in pulse.Environment) NativeEnvironment.Set(k, v);
        var log = new MemoryLog();
        using var audio = DesktopAudio.Create("device", log, new AudioOutputSettings { MonitorDevice = "Speakers", StreamDevice = "Stream", MicDevice = "Monitor of Voice" });
        if (audio.Output is not OutputFanOut fan || audio.Devices is not { Capturing: not null } devices)
        {
            Console.Error.WriteLine("the outputs or the microphone did not open: " + string.Join("; ", log.Entries.Select(e => e.Message)));
            return 1;
        }

        var playing = new List<double>();
        using (var humming = Process.Start(pulse.StartInfo("paplay", "-d", "bench_voice", hum))!)
        {
            Thread.Sleep(3000);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (!fan.IsResting) playing.Add(devices.InputLatencySeconds * 1000);
                Thread.Sleep(5);
            }
            ProcessProbe.Stop(humming);
        }
        var steady = VirtualMicBench.P95(playing);

        var most = new List<double>();
        var firstSecond = new List<double>();
        var later = new List<double>();
        for (var w = 0; w < wakes; w++)
        {
            var rest = Stopwatch.StartNew();
            while (!fan.IsResting && rest.Elapsed.TotalSeconds < 10) Thread.Sleep(10);
            Thread.Sleep(500);
            using var play = Process.Start(pulse.StartInfo("paplay", "-d", "bench_voice", burst))!;
            while (fan.IsResting && rest.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
            var after = Stopwatch.StartNew();
            var peak = 0.0;
            while (after.Elapsed.TotalSeconds < 3)
            {
                // Resting again once the burst is over: the delay stands still then, and nothing is heard.
                if (fan.IsResting) break;
                var ms = devices.InputLatencySeconds * 1000;
                peak = Math.Max(peak, ms);
                (after.Elapsed.TotalSeconds < 1 ? firstSecond : later).Add(ms);
                Thread.Sleep(5);
            }
            play.WaitForExit(10_000);
            most.Add(peak);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"microphone delay on the app's side while playing ({playing.Count} samples): mean {playing.Average():0.0} ms, median {ProcessProbe.Median(playing):0.0} ms, p95 {steady:0.0} ms, most {playing.DefaultIfEmpty().Max():0.0} ms; after {wakes} wakes by sound: most {ProcessProbe.Median(most):0.0} ms (median of the wakes; the largest {most.Max():0.0} ms), mean {firstSecond.Average():0.0} ms in the first second, {later.DefaultIfEmpty(double.NaN).Average():0.0} ms after it until they rest again"));
        return 0;
    }

    private static float[] Tone(int frames, float hertz, float level) =>
        [.. Enumerable.Range(0, frames).Select(i => level * MathF.Sin(2 * MathF.PI * hertz * i / 48000))];
}
