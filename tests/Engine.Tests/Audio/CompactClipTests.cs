/*
 * Compares LoadCompactClip with LoadClip on the same temporary WAV file, first sample by sample
 * and then as mixed output. Each test writes its file with WriteWav, loads it through offline
 * audio systems and deletes it in a finally block.
 */
using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>Clips kept in 16 bits: what they hold, and that they mix like their float originals.</summary>
public class CompactClipTests
{
    /// <summary>
    /// Writes 32-bit float, so samples above full scale and very quiet ones reach the loaders
    /// without being clipped or rounded by the file itself.
    /// </summary>
    private static string WriteWav(float[] samples, int channels)
    {
        var path = Path.Combine(Path.GetTempPath(), $"compact-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, WavBytes.Encode(samples, channels, AudioSystem.OutputRate, 32, isFloat: true));
        return path;
    }

    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.5)]
    [InlineData(1, 1.6)] // a decoder's overshoot above full scale is kept, not clipped
    [InlineData(1, 0.001)] // a quiet clip keeps its resolution: the steps follow its own peak
    public void A_compact_clip_keeps_every_sample_within_half_a_step_of_its_peak(int channels, double amplitude)
    {
        var tone = Signals.Sine(440, AudioSystem.OutputRate, 0.25, channels, amplitude);
        var path = WriteWav(tone, channels);
        try
        {
            var audio = AudioSystem.CreateOffline();
            var exact = audio.LoadClip(path);
            var compact = audio.LoadCompactClip(path);
            Assert.Equal((exact.name, exact.channels, exact.frequency, exact.samples), (compact.name, compact.channels, compact.frequency, compact.samples));
            // One step is the clip's peak divided by 32767, so a peak of 1.6 gives about
            // 0.0000488. Rounding to the nearest step errs by half of one at most, and 0.51 leaves
            // a little room for float arithmetic.
            var step = Signals.Peak(exact.Samples) / short.MaxValue;
            var kept = compact.Samples;
            for (var i = 0; i < kept.Length; i++) Assert.True(Math.Abs(kept[i] - exact.Samples[i]) <= step * 0.51, $"sample {i}: {kept[i]} for {exact.Samples[i]}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_silent_file_makes_a_silent_compact_clip()
    {
        // Silence has a peak of 0, where a scale taken from the peak could divide by zero. The
        // samples must come back as exact zeros, not NaN.
        var path = WriteWav(new float[4800], 1);
        try
        {
            var clip = AudioSystem.CreateOffline().LoadCompactClip(path);
            Assert.Equal(4800, clip.samples);
            Assert.All(clip.Samples, s => Assert.Equal(0f, s));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_compact_clip_mixes_like_its_float_original(int channels)
    {
        var tone = Signals.Sine(1000, AudioSystem.OutputRate, 0.1, channels, 0.4);
        var path = WriteWav(tone, channels);
        try
        {
            // Each call builds its own system and host, so both mixes start from the same state
            // and differ only in how the clip was loaded.
            float[] Mix(Func<AudioSystem, AudioClip> load)
            {
                var audio = AudioSystem.CreateOffline();
                using var host = AudioHosts.PlayingThrough(audio);
                var s = host.World.CreateObject("s").AddComponent<AudioSource>();
                s.clip = load(audio);
                s.volume = 0.5f;
                s.Play();
                return audio.Render(6000);
            }
            var exact = Mix(a => a.LoadClip(path));
            var compact = Mix(a => a.LoadCompactClip(path));
            // Two silent mixes would also match, so this first proves that sound came out: 0.4 at
            // volume 0.5 should peak near 0.2.
            Assert.True(Signals.Peak(exact) > 0.15);
            for (var i = 0; i < exact.Length; i++) Assert.Equal(exact[i], compact[i], 0.0001f);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
