/*
 * Times the import of a folder of generated sound files into a new LibraryStore. Run first has
 * Generate write the files, then opens the store, and only then starts the clock around
 * LibraryImporter.Import. Generate encodes on several threads, passing the tones of each file
 * through Shaped, and returns the byte total that the MB/s figure is based on. It is also called
 * by LibraryWindowBench, so a change to its files changes that benchmark's load too.
 */
using System.Diagnostics;
using Engine;
using Engine.Tests.Audio;
using SoundBoard;

namespace Bench;

/// <summary>
/// Generates sound files (WAV, Ogg Opus and, where libFLAC is installed, FLAC, a third each, 1 to 10 s of tones) and
/// imports them into a fresh library through the importer the app uses, on this thread; reports files a second and
/// megabytes a second. <c>--keep DIR</c> leaves the data folder (DIR/data) for the window probes.
/// </summary>
public sealed class LibraryImportBench : IBenchCommand
{
    public string Name => "library-import";
    public string Description => "import N generated files (WAV, Opus, FLAC; 1-10 s) into a library: files/s [--files N] [--seconds MIN-MAX] [--keep DIR]";

    public int Run(string[] args)
    {
        var files = 1000;
        double shortest = 1, longest = 10;
        string? keep = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--files": files = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seconds":
                    var parts = args[i + 1].Split('-');
                    shortest = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    // Taking the last part lets a single number stand for both ends: "1-10" gives
                    // 1 and 10, while "5" makes all files 5 s long.
                    longest = double.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--keep": keep = args[i + 1]; break;
            }
        }
        var root = keep ?? Path.Combine(Path.GetTempPath(), "sb-bench-library-" + Guid.NewGuid().ToString("N")[..8]);
        var source = Path.Combine(root, "source");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(data);
        try
        {
            var made = Generate(source, files, shortest, longest);
            Console.WriteLine($"{files:N0} files made ({made / 1e6:F1} MB) in {source}");
            var log = new MemoryLog();
            using var store = new LibraryStore(data, log);
            // Started after the files are made and the store is open, so neither counts towards
            // the import's rate.
            var watch = Stopwatch.StartNew();
            var summary = new LibraryImporter(store, log).Import([source]);
            watch.Stop();
            Console.WriteLine(summary.Text.Length > 200 ? summary.Text[..200] + "..." : summary.Text);
            var seconds = watch.Elapsed.TotalSeconds;
            Console.WriteLine($"library import: {files / seconds:F0} files/s, {made / 1e6 / seconds:F1} MB/s ({seconds:F2} s for {files:N0} files)");
            // Exit code 1 tells a calling script that the number of sounds added differs from the
            // number of files made.
            return summary.Added.Count == files ? 0 : 1;
        }
        finally
        {
            if (keep == null) Directory.Delete(root, recursive: true);
        }
    }

    // A few loudness shapes (a hit that decays, a swell, a pulse), so the waveforms differ as real sounds' do.
    private static float[] Shaped(float[] samples, int channels, int seed)
    {
        // Samples are interleaved, so one frame holds one sample per channel and all its channels
        // get the same gain, which keeps their balance. The array is changed in place and handed
        // back.
        var frames = samples.Length / channels;
        for (var f = 0; f < frames; f++)
        {
            var t = (float)f / frames;
            // The seed picks the shape by its remainder: 3 decays, 4 swells and 5 pulses. For the
            // pulse, seed 5 gives 2 + 5 % 4 = 3 cycles over the sound, with the gain moving
            // between 0.1 and 1.
            var gain = (seed % 3) switch
            {
                0 => MathF.Exp(-4 * t),
                1 => MathF.Sin(MathF.PI * t),
                _ => 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * (2 + seed % 4) * t),
            };
            for (var c = 0; c < channels; c++) samples[f * channels + c] *= gain;
        }
        return samples;
    }

    /// <summary>Writes the files; returns their bytes in all.</summary>
    internal static long Generate(string folder, int count, double shortest, double longest)
    {
        // The fixed seed yields the same set of lengths and pitches on each run with the same
        // arguments, but thread timing decides which file gets which pair, so the byte total can
        // vary.
        var random = new Random(21);
        // Encoding a tenth of a second shows whether FLAC can be made here: a null result means it
        // cannot.
        var flac = SoundFileBytes.Flac(SoundFileBytes.Tone(0.1, 1, 8000), 1, 8000) != null;
        long total = 0;
        var words = new[] { "air horn", "applause", "bell", "boing", "cheer", "clap", "drum roll", "laugh", "pop", "whistle", "zap", "café", "doorbell", "cowbell", "bubbles" };
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            double seconds;
            double hz;
            // Random is not thread-safe, and drawing both values under one lock keeps each length
            // with its pitch.
            lock (random)
            {
                seconds = shortest + random.NextDouble() * (longest - shortest);
                hz = 200 + random.Next(2000);
            }
            var name = $"{words[i % words.Length]} {i:D5}";
            // Without FLAC its share falls to WAV: i = 2 becomes kind 0, so two thirds are WAV.
            // Kind 2 thus remains only when the trial encoding worked, which the null-forgiving
            // operator below relies on.
            var kind = i % 3 == 2 && !flac ? 0 : i % 3;
            byte[] bytes = kind switch
            {
                0 => WavBytes.Encode(Shaped(SoundFileBytes.Tone(seconds, 1, 22050, hz, 0.6f), 1, i), 1, 22050, 16),
                1 => SoundFileBytes.Opus(Shaped(SoundFileBytes.Tone(seconds, 2, 48000, hz, 0.6f), 2, i), 2),
                _ => SoundFileBytes.Flac(Shaped(SoundFileBytes.Tone(seconds, 1, 44100, hz, 0.6f), 1, i), 1, 44100)!,
            };
            File.WriteAllBytes(Path.Combine(folder, name + (kind switch { 0 => ".wav", 1 => ".opus", _ => ".flac" })), bytes);
            Interlocked.Add(ref total, bytes.Length);
        });
        return total;
    }
}
