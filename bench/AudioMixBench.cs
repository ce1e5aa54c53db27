/*
 * Measures how much audio the mixer renders per millisecond of CPU time, then how long a
 * one-minute WAV takes to load. Run fills an offline audio system with looping noise and calls
 * Render itself, so no device sets the pace. Five timed rounds follow an untimed warm-up, and
 * ReportLoad then loads its WAV through the same audio system before the median is printed last.
 */
using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Headless;

namespace Bench;

/// <summary>Mixing throughput: 16 looping voices of 48 kHz stereo through two groups, rendered offline on one core.</summary>
public sealed class AudioMixBench : IBenchCommand
{
    public string Name => "mix";
    public string Description => "mixing throughput, 16 voices of 48 kHz stereo on one core (median of 5 one-second rounds)";

    public int Run(string[] args)
    {
        const int voices = 16;
        const int rate = AudioSystem.OutputRate;
        // The affinity mask holds one bit per processor: with 8 of them, 1 << 7 pins the process
        // to the last. .NET supports the setter only on Windows and Linux.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = 1 << (Environment.ProcessorCount - 1);

        var audio = AudioSystem.CreateOffline();
        using var host = new HeadlessHost(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio });
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("SFXVol", -6f);
        var random = new Random(3);
        for (var v = 0; v < voices; v++)
        {
            // Distinct 10 s clips, so the mixer streams from memory as it would with real sounds.
            var samples = new float[10 * rate * 2];
            // Noise within ±0.05 keeps the sum small: 16 voices at volume 0.8 reach at most 0.64
            // before the group gains.
            for (var i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 0.1 - 0.05);
            var s = host.World.CreateObject($"v{v}").AddComponent<AudioSource>();
            s.clip = new AudioClip($"c{v}", samples, 2, rate);
            s.outputAudioMixerGroup = mixer.FindMatchingGroups(v % 2 == 0 ? "SFX" : "Music")[0];
            s.volume = 0.8f;
            // The rounds render far more than the clips' 10 s, so without looping the voices would
            // run out and the load would fall away.
            s.loop = true;
            s.Play();
        }

        var block = new float[AudioSystem.BlockFrames * 2];
        for (var i = 0; i < 2000; i++) audio.Render(block);

        var rounds = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            // A new Process object is taken for each reading because one may keep its figures
            // until refreshed.
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long frames = 0;
            // The clock is checked once per 100 blocks, which keeps its cost low. A round may
            // overrun its second, but the extra frames and the extra time are both counted.
            while (wall.ElapsedMilliseconds < 1000)
            {
                for (var i = 0; i < 100; i++) audio.Render(block);
                frames += 100L * AudioSystem.BlockFrames;
            }
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            // Audio time summed over voices: 48,000 frames at 48 kHz are 1,000 ms for each of 16
            // voices, so 16,000 voice-ms.
            var voiceMs = voices * frames * 1000.0 / rate;
            // The divisor never drops below half the wall time: 300 CPU-ms in a 1,000 ms round
            // counts as 500, which limits how far a low CPU reading can inflate the result.
            var perCpuMs = voiceMs / Math.Max(cpuMs, wall.Elapsed.TotalMilliseconds * 0.5);
            Console.WriteLine($"round {round + 1}: {voiceMs:0} voice-ms in {cpuMs:0} CPU-ms ({wall.ElapsedMilliseconds} ms wall), {perCpuMs:0} voice-ms per CPU-ms");
            rounds.Add(perCpuMs);
        }
        Console.WriteLine($"voices still playing: {audio.PlayingVoices}, block {AudioSystem.BlockFrames} frames, Vector<float> of {System.Numerics.Vector<float>.Count}");
        ReportLoad(audio);
        rounds.Sort();
        Console.WriteLine($"mixing: {rounds[rounds.Count / 2]:0} voice-ms per CPU-ms");
        return 0;
    }

    // Decoding and resampling happen once per clip at load; this shows what a long track costs.
    private static void ReportLoad(AudioSystem audio)
    {
        const int rate = 44100;
        var pcm = new byte[44 + 60 * rate * 4];
        var random = new Random(5);
        // Noise fills the whole array first, and the 44-byte header is then written over its
        // start; the reverse order would destroy the header.
        random.NextBytes(pcm);
        "RIFF"u8.CopyTo(pcm);
        // The RIFF size leaves out the first 8 bytes, while the data size further down leaves out
        // the full 44-byte header.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(pcm.AsSpan(4), pcm.Length - 8);
        "WAVEfmt "u8.CopyTo(pcm.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(pcm.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(20), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(22), 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(pcm.AsSpan(24), rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(pcm.AsSpan(28), rate * 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(32), 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(34), 16);
        "data"u8.CopyTo(pcm.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(pcm.AsSpan(40), pcm.Length - 44);
        // An untimed first load gets the loading code compiled, so the timed one below measures
        // mostly decoding and resampling.
        audio.LoadClip(pcm, "warm-up.wav");
        var sw = Stopwatch.StartNew();
        var clip = audio.LoadClip(pcm, "long.wav");
        Console.WriteLine($"loading 60 s of 44.1 kHz 16-bit stereo WAV (decode + resample to 48 kHz): {sw.ElapsedMilliseconds} ms ({clip.length:0.0} s clip)");
    }
}
