/*
 * Plays a short click again and again through the chosen output and measures how long each play
 * takes to arrive there. Run settles the output first, falling back to OpenAL Soft's wave writer
 * when SoundServerLikely finds nothing to play on, then builds the audio system and hands it to a
 * headless host. Each play is timed by polling two things in turn: the frame the source starts at,
 * and the time the output gives for that frame. The OpenAL settings must be in the environment
 * before DesktopAudio.Create runs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Headless;

namespace Bench;

/// <summary>
/// Play-to-output latency on the real output path: from a source's Play call until its first sample reaches the device,
/// counting the wait for the mixer's next block, what is queued ahead of it and the latency the device reports.
/// </summary>
public sealed class AudioLatencyBench : IBenchCommand
{
    public string Name => "latency";
    public string Description => "play-to-output latency over 300 plays [--out device|null|wav:FILE|openal-wave] [--plays N] [--keep]";

    public int Run(string[] args)
    {
        var outOption = Arg(args, "--out");
        var plays = int.TryParse(Arg(args, "--plays"), out var p) ? p : 300;
        string? waveFile = null;
        // The fallback applies only when neither --out nor ALSOFT_CONF is given, so an explicit
        // choice wins.
        if (outOption == null && Environment.GetEnvironmentVariable("ALSOFT_CONF") == null && !SoundServerLikely())
        {
            Console.WriteLine("No sound device or sound server found: using OpenAL Soft's wave writer as the device.");
            outOption = "openal-wave";
        }
        if (outOption == "openal-wave")
        {
            waveFile = Path.Combine(Path.GetTempPath(), $"latency-{Environment.ProcessId}.wav");
            var conf = Path.Combine(Path.GetTempPath(), $"alsoft-latency-{Environment.ProcessId}.conf");
            File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={waveFile}\n");
            // OpenAL Soft reads the variable from the C environment when it starts, which .NET's own copy does not reach.
            SetEnv("ALSOFT_CONF", conf, 1);
            Environment.SetEnvironmentVariable("ALSOFT_CONF", conf);
            // The wave writer is still reached through the ordinary device path; only OpenAL
            // Soft's configuration differs.
            outOption = "device";
        }

        var log = new ConsoleLog();
        var audio = DesktopAudio.Create(outOption, log);
        using var host = new HeadlessHost(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio });
        var output = audio.Output!;
        Console.WriteLine($"output: {audio.OutputName}{(output.IsDevice ? "" : " (not a device)")}");

        var clip = new AudioClip("click", Enumerable.Repeat(0.25f, 480).ToArray(), 1, AudioSystem.OutputRate);
        var source = host.World.CreateObject("probe").AddComponent<AudioSource>();
        source.clip = clip;
        // The fixed seed repeats the same sequence of pauses on every run.
        var random = new Random(1);
        var ms = new List<double>();
        Thread.Sleep(300);
        for (var i = 0; i < plays + 10; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            source.Play();
            long heard;
            // Stopwatch.Frequency is ticks per second, so each play gets one second before the
            // bench gives up.
            var deadline = t0 + Stopwatch.Frequency;
            while (true)
            {
                // A negative start frame means the play has no frame yet, so the output is asked
                // only once there is one.
                var frame = source.StartFrame;
                if (frame >= 0 && output.TryGetArrival(frame, out heard)) break;
                if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException("the output stopped taking blocks");
                Thread.SpinWait(50);
            }
            // The first few warm the JIT and the device up.
            if (i >= 10) ms.Add((heard - t0) * 1000.0 / Stopwatch.Frequency);
            source.Stop();
            // Pauses of 8 to 27 ms vary the point in the mixer's block cycle at which the next
            // play falls.
            Thread.Sleep(8 + random.Next(20));
        }
        // Closes the host before the wave file is deleted. The using disposes it again at the end
        // of the method, so Dispose has to stay repeatable.
        host.Dispose();
        if (waveFile != null)
        {
            if (args.Contains("--keep")) Console.WriteLine($"wave writer output kept in {waveFile}");
            else File.Delete(waveFile);
        }
        ms.Sort();
        var median = ms[ms.Count / 2];
        // Nearest-rank percentile: 300 times give rank 285, index 284. The median above takes
        // index 150, the upper of the two middle values.
        var p95 = ms[(int)Math.Ceiling(ms.Count * 0.95) - 1];
        Console.WriteLine($"plays: {ms.Count}, min {ms[0]:0.00} ms, max {ms[^1]:0.00} ms");
        Console.WriteLine($"play-to-output latency: median {median:0.00} ms, p95 {p95:0.00} ms");
        return 0;
    }

    private static bool SoundServerLikely()
    {
        // Returns true off Linux without looking further, so the wave writer fallback is only ever
        // chosen on Linux.
        if (Directory.Exists("/dev/snd") || !OperatingSystem.IsLinux()) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return run != null && (File.Exists(Path.Combine(run, "pipewire-0")) || File.Exists(Path.Combine(run, "pulse", "native")));
    }

    private static string? Arg(string[] args, string name)
    {
        // Takes whatever follows the first match as the value, and gives null when the name is
        // absent or comes last.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);

    private sealed class ConsoleLog : ILog
    {
        public void Info(string message) => Console.WriteLine(message);
        public void Warning(string message) => Console.WriteLine("warning: " + message);
        public void Error(string message) => Console.WriteLine("error: " + message);
        public void Unhandled(Exception exception, string where) => Console.WriteLine($"unhandled in {where}: {exception}");
    }
}
