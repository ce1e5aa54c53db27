using System.Diagnostics;
using Engine.Audio;
using Engine.Tests.Audio;

namespace Bench;

/// <summary>
/// Long sounds: makes a WAV (7 kHz mono, 16-bit: 10 hours stay under the import's 512 MiB), an Ogg Opus (16 kbit/s)
/// and an MP3 (64 kbit/s) of the given length, times the import's probe of each, and plays each through the mixer
/// streamed from disk as fast as the stream worker decodes it: the worst and the 99.9th-percentile time of a mixed block
/// (without the waits for the worker, which the real-time mixer never makes), the most decoded bytes the play held
/// and the managed heap while it played. <c>--play-minutes M</c> plays only the first M minutes of the compressed
/// files (their decoding, not the mixing, sets how long a whole play takes). Also the time from a play's start to its
/// first decoded frames, from the file's start and from trim starts a minute in and halfway through.
/// </summary>
public sealed class LongSoundBench : IBenchCommand
{
    public string Name => "long-sound";
    public string Description => "a 10-hour WAV, Opus and MP3: probe time at import, worst mixer block and memory while each streams [--hours H] [--play-minutes M]";

    public int Run(string[] args)
    {
        var hours = 10.0;
        var playMinutes = 20.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--hours") hours = v;
            else if (args[i] == "--play-minutes") playMinutes = v;
        }
        var folder = Directory.CreateTempSubdirectory("sb-bench-long-").FullName;
        try
        {
            var seconds = hours * 3600;
            var watch = Stopwatch.StartNew();
            var files = new List<(string Path, double PlaySeconds)>
            {
                (LongWav.Write(Path.Combine(folder, "long.wav"), (long)(seconds * 7000), 1, 7000), seconds),
                (LongSoundFiles.Opus(Path.Combine(folder, "long.opus"), seconds), Math.Min(seconds, playMinutes * 60)),
            };
            var mp3 = FixtureAbove("tone1k-44k1-mono.mp3");
            if (mp3 != null) files.Add((LongSoundFiles.Mp3(Path.Combine(folder, "long.mp3"), mp3, 0.5, seconds), Math.Min(seconds, playMinutes * 60)));
            // libFLAC's encoder is given the samples whole here, so the FLAC file is shorter; its probe reads it through.
            var flacSeconds = Math.Min(seconds, 600);
            if (SoundFileBytes.Flac(SoundFileBytes.Tone(flacSeconds, 1, 8000, 330), 1, 8000) is { } flac)
            {
                File.WriteAllBytes(Path.Combine(folder, "ten minutes.flac"), flac);
                files.Add((Path.Combine(folder, "ten minutes.flac"), Math.Min(flacSeconds, playMinutes * 60)));
            }
            Console.WriteLine($"files made in {watch.Elapsed.TotalSeconds:F1} s: {string.Join(", ", files.Select(f => $"{Path.GetFileName(f.Path)} {new FileInfo(f.Path).Length / 1e6:F0} MB"))}");

            foreach (var (path, playSeconds) in files)
            {
                watch.Restart();
                var probe = AudioProbe.Probe(path, 12 * 3600);
                var probeSeconds = watch.Elapsed.TotalSeconds;
                Console.WriteLine($"{Path.GetFileName(path)}: probe {probeSeconds:F2} s, length {probe.Seconds / 3600:F2} h, {probe.SampleRate} Hz, {probe.Channels} ch");
                FirstPiece(path, probe, 0);
                FirstPiece(path, probe, 60);
                FirstPiece(path, probe, Math.Floor(probe.Seconds / 2));
                Play(path, probe, playSeconds);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Play(string path, AudioProbeResult probe, double seconds)
    {
        var frames = (int)Math.Min(int.MaxValue, Math.Round(seconds * AudioSystem.OutputRate));
        var clip = new StreamedClip(path, probe.Format, probe.Channels, probe.SampleRate, 0, frames, 1f);
        var ledger = new StreamLedger();
        var voice = new Voice();
        var renderer = new AudioRenderer();
        var pcm = clip.Play(voice, ledger, waitForData: false);
        renderer.Post(new VoiceCommand(voice, null, probe.Channels, 1, Stream: pcm));
        var block = new float[AudioSystem.BlockFrames * 2];
        // Block times in tenths of a microsecond up to 100 ms: ten hours of blocks kept one by one would be 100 MB.
        var histogram = new long[1_000_000];
        long blocks = 0;
        var worst = 0.0;
        long mostHeld = 0, mostHeap = 0;
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(true);
        var wall = Stopwatch.StartNew();
        var tick = Stopwatch.Frequency / 1e6;
        while (true)
        {
            // Waits for the worker outside the timed block, as a real-time mixer never does: it would play silence.
            var spin = new SpinWait();
            while (pcm.Available < AudioSystem.BlockFrames && !pcm.Finished) spin.SpinOnce();
            var t0 = Stopwatch.GetTimestamp();
            renderer.Render(block);
            var us = (Stopwatch.GetTimestamp() - t0) / tick;
            worst = Math.Max(worst, us);
            histogram[(int)Math.Min(histogram.Length - 1, us * 10)]++;
            if (++blocks % 4096 == 0)
            {
                mostHeld = Math.Max(mostHeld, ledger.Bytes);
                mostHeap = Math.Max(mostHeap, GC.GetTotalMemory(false) - heapBefore);
            }
            if (renderer.ActiveVoices == 0) break;
        }
        var played = (double)blocks * AudioSystem.BlockFrames / AudioSystem.OutputRate;
        Console.WriteLine($"  played {played / 3600:F2} h in {wall.Elapsed.TotalSeconds:F1} s ({played / wall.Elapsed.TotalSeconds:F0}x real time): " +
                          $"block median {Percentile(histogram, blocks, 0.5):F1} us, 99.9% {Percentile(histogram, blocks, 0.999):F1} us, worst {worst:F1} us; " +
                          $"most held {mostHeld / 1024.0:F0} KiB, managed heap grew by at most {mostHeap / 1048576.0:F1} MiB, underruns {ledger.Underruns}, GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }

    // From a play's start to its first decoded frames, from the file's start or from a trim start that far in.
    private static void FirstPiece(string path, AudioProbeResult probe, double trimSeconds)
    {
        var clip = new StreamedClip(path, probe.Format, probe.Channels, probe.SampleRate, (long)(trimSeconds * AudioSystem.OutputRate), AudioSystem.OutputRate, 1f);
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            var pcm = clip.Play(new Voice(), new StreamLedger(), waitForData: false);
            while (!pcm.Started) Thread.SpinWait(100);
            times.Add(watch.Elapsed.TotalMilliseconds);
            pcm.Release();
        }
        times.Sort();
        Console.WriteLine($"  first frames of a play {(trimSeconds > 0 ? $"trimmed to start {trimSeconds:0} s in" : "from the start")}: median {times[2]:F1} ms, worst {times[^1]:F1} ms of 5");
    }

    private static double Percentile(long[] histogram, long count, double fraction)
    {
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= count * fraction) return i / 10.0;
        }
        return histogram.Length / 10.0;
    }

    private static string? FixtureAbove(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
