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

    private static AudioSource Play(HeadlessHost host, AudioMixer mixer, float[] mono, string group = "SFX")
    {
        var s = host.World.CreateObject("src").AddComponent<AudioSource>();
        s.clip = new AudioClip("c", mono, 1, Rate);
        s.outputAudioMixerGroup = mixer.FindMatchingGroups(group)[0];
        s.Play();
        return s;
    }

    private static float[] Left(HeadlessHost host, int frames) => Signals.Channel(host.World.Audio.Render(frames), 2, 0);

    /// <summary>Samples flattened at full scale, as hard clipping leaves them.</summary>
    private static int AtFullScale(float[] samples) => samples.Count(v => Math.Abs(v) >= 0.999f);

    [Theory]
    [InlineData(1, 0.5f, 10f)]
    [InlineData(16, 0.5f, 0f)]
    [InlineData(16, 0.9f, 10f)]
    public void Many_loud_sounds_and_the_boost_come_out_compressed_with_their_waveform_instead_of_clipped(int sounds, float amplitude, float masterDb)
    {
        var (host, mixer) = Rig();
        using var _ = host;
        mixer.SetFloat("MasterVol", masterDb);
        var sine = Signals.Sine(220, Rate, 2.0, amplitude: amplitude);
        for (var i = 0; i < sounds; i++) Play(host, mixer, sine);
        var left = Left(host, Rate);

        output.WriteLine($"{sounds} x {amplitude} at {masterDb:+0;-0;0} dB: peak {Signals.Peak(left):0.000}, {AtFullScale(left)} of {left.Length} samples at full scale");
        Assert.True(Signals.Peak(left) <= 1.0);
        // Hard clipping flattens every crest: a third or more of these samples would sit at full scale.
        Assert.True(AtFullScale(left) < left.Length / 1000, $"{AtFullScale(left)} of {left.Length} samples at full scale");
        // Past the first crest the output is the input at a steady lower gain: its shape is kept.
        var settled = left.AsSpan(Rate / 2, Rate / 4).ToArray();
        var input = sine.AsSpan(Rate / 2, Rate / 4).ToArray();
        var ratio = settled.Zip(input).Where(p => Math.Abs(p.Second) > 0.1).Select(p => p.First / p.Second).ToArray();
        Assert.InRange(ratio.Max() - ratio.Min(), 0, 0.02 * ratio.Average());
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
    }
}
