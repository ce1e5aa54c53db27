using Engine.Audio;
using Engine.Headless;
using Xunit.Abstractions;

namespace Engine.Tests.Audio;

/// <summary>The limiter at the end of the mix, measured on the offline-rendered samples.</summary>
public class LimiterTests(ITestOutputHelper output)
{
    private const int Rate = AudioSystem.OutputRate;

    private static (HeadlessHost host, AudioMixer mixer) Rig() =>
        (new HeadlessHost(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = AudioSystem.CreateOffline() }),
            AudioMixer.CreateDefault());

    private static AudioSource Play(HeadlessHost host, AudioMixer mixer, float[] samples, string group = "SFX", int channels = 1)
    {
        var s = host.World.CreateObject("src").AddComponent<AudioSource>();
        s.clip = new AudioClip("c", samples, channels, Rate);
        s.outputAudioMixerGroup = mixer.FindMatchingGroups(group)[0];
        s.Play();
        return s;
    }

    private static float[] Left(HeadlessHost host, int frames) => Signals.Channel(host.World.Audio.Render(frames), 2, 0);

    /// <summary>Samples flattened at full scale, as hard clipping leaves them.</summary>
    private static int AtFullScale(float[] samples) => samples.Count(v => Math.Abs(v) >= 0.999f);

    /// <summary>A stereo sine with its own amplitude in each channel.</summary>
    private static float[] Stereo(float[] unit, float left, float right)
    {
        var s = new float[unit.Length * 2];
        for (var i = 0; i < unit.Length; i++)
        {
            s[2 * i] = unit[i] * left;
            s[2 * i + 1] = unit[i] * right;
        }
        return s;
    }

    [Theory]
    [InlineData(1, 0.5f, 0.5f, 10f)]
    [InlineData(16, 0.5f, 0.5f, 0f)]
    [InlineData(16, 0.9f, 0.9f, 10f)]
    // Loud in the right channel only: the louder channel sets the gain, and both channels take it.
    [InlineData(16, 0.05f, 0.9f, 0f)]
    // More sounds at once than the mixer first makes room for.
    [InlineData(40, 0.2f, 0.2f, 0f)]
    public void Many_loud_sounds_and_the_boost_come_out_compressed_with_their_waveform_instead_of_clipped(int sounds, float left, float right, float masterDb)
    {
        var (host, mixer) = Rig();
        using var _ = host;
        mixer.SetFloat("MasterVol", masterDb);
        var sine = Signals.Sine(220, Rate, 2.0);
        var clip = Stereo(sine, left, right);
        for (var i = 0; i < sounds; i++) Play(host, mixer, clip, channels: 2);
        var mix = host.World.Audio.Render(Rate);

        var gains = new double[2];
        for (var c = 0; c < 2; c++)
        {
            var channel = Signals.Channel(mix, 2, c);
            output.WriteLine($"{sounds} x {(c == 0 ? left : right)} at {masterDb:+0;-0;0} dB, channel {c}: peak {Signals.Peak(channel):0.000}, {AtFullScale(channel)} of {channel.Length} samples at full scale");
            Assert.True(Signals.Peak(channel) <= 1.0);
            // Hard clipping flattens every crest: a third or more of these samples would sit at full scale.
            Assert.True(AtFullScale(channel) < channel.Length / 1000, $"channel {c}: {AtFullScale(channel)} of {channel.Length} samples at full scale");
            // Past the first crest the output is the input at a steady lower gain: its shape is kept.
            var settled = channel.AsSpan(Rate / 2, Rate / 4).ToArray();
            var input = sine.AsSpan(Rate / 2, Rate / 4).ToArray();
            var ratio = settled.Zip(input).Where(p => Math.Abs(p.Second) > 0.1).Select(p => p.First / p.Second).ToArray();
            Assert.InRange(ratio.Max() - ratio.Min(), 0, 0.02 * ratio.Average());
            gains[c] = ratio.Average() / (c == 0 ? left : right);
        }
        // One gain for both channels, so the balance between them stays as it was.
        Assert.Equal(1.0, gains[0] / gains[1], 0.01);
    }

    [Theory]
    // Seconds after a loud burst ends, and the share of its cut (in decibels) that is still applied: the cut holds for
    // 50 ms, then returns to unity with a time constant of a tenth of a second.
    [InlineData(0.001, 1.0)]
    [InlineData(0.045, 1.0)]
    [InlineData(0.15, 0.368)]
    [InlineData(0.25, 0.135)]
    [InlineData(0.35, 0.050)]
    [InlineData(1.5, 0.0)]
    public void After_a_loud_burst_the_cut_holds_then_returns_to_unity_over_a_tenth_of_a_second(double after, double share)
    {
        var (host, mixer) = Rig();
        using var _ = host;
        const float quiet = 0.25f;
        // Steady levels (constant samples) so each output sample shows the gain applied to it.
        var bed = Play(host, mixer, Enumerable.Repeat(quiet, 2 * Rate).ToArray());
        var burst = Play(host, mixer, Enumerable.Repeat(1f, Rate / 10).ToArray());
        var left = Left(host, 2 * Rate);
        Assert.Equal(bed.StartFrame, burst.StartFrame);

        // The burst took the mix to 1.25: the gain brought it a decibel below full scale.
        var cut = 20 * Math.Log10(0.891 / (quiet + 1));
        Assert.Equal(cut, 20 * Math.Log10(left[(int)burst.StartFrame + Rate / 20] / (quiet + 1)), 0.01);
        var at = (int)burst.StartFrame + Rate / 10 + (int)(after * Rate);
        var level = 20 * Math.Log10(left[at] / quiet);
        output.WriteLine($"{after * 1000:0} ms after the burst: {level:0.000} dB of a {cut:0.000} dB cut");
        Assert.Equal(share * cut, level, 0.02);
    }

    [Fact]
    public void Up_to_full_scale_the_mix_passes_bit_for_bit_and_is_exact_again_after_an_over()
    {
        var (host, mixer) = Rig();
        using var _ = host;
        // Fifteen sounds that sum to just under full scale are not touched at all.
        var quiet = Signals.Sine(440, Rate, 5.0, amplitude: 0.066);
        for (var i = 0; i < 15; i++) Play(host, mixer, quiet);
        var left = Left(host, Rate / 2);
        for (var i = 0; i < left.Length; i++) Assert.Equal(quiet[i] * 15, left[i], 1e-6);
        Assert.True(Signals.Peak(left) < 1.0);

        // A loud burst goes over; two seconds after it the quiet sounds are exact again.
        Play(host, mixer, Signals.Sine(440, Rate, 0.2, amplitude: 0.9));
        Left(host, Rate / 2);
        Left(host, 2 * Rate);
        var after = Left(host, Rate / 10);
        var offset = 3 * Rate;
        for (var i = 0; i < after.Length; i++) Assert.Equal(quiet[offset + i] * 15, after[i], 1e-6);

        // Bit for bit: the same sounds without the burst give the very same samples by then.
        var (twin, twinMixer) = Rig();
        using var __ = twin;
        for (var i = 0; i < 15; i++) Play(twin, twinMixer, quiet);
        Left(twin, offset);
        Assert.Equal(Left(twin, Rate / 10), after);
    }
}
