/*
 * Plays synthesised clips through the default mixer, renders the mix and compares the samples with
 * values worked out from the inputs. A test built on the rig sets group levels in decibels, starts
 * sources and then pulls frames, and a second pull continues where the first stopped. The
 * recording test instead steps a plain host through time and examines what it captured. Clips are
 * made at the output rate, so a clip sample and an output frame can be matched by index.
 */
using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>Levels, routing and clamping measured on the offline-rendered mix.</summary>
public class MixerLevelTests
{
    private const int Rate = AudioSystem.OutputRate;

    /// <summary>
    /// Keeps the host's own log and preferences but swaps in offline audio, so the mix advances by
    /// the frames a test asks for. Disposing the rig disposes the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(configure: (_, s) => new WorldServices
        {
            Log = s.Log,
            Prefs = s.Prefs,
            Audio = AudioSystem.CreateOffline(),
        });
        public readonly AudioMixer Mixer = AudioMixer.CreateDefault();

        public AudioSystem Audio => Host.World.Audio;

        public AudioSource Play(float[] mono, string group, float volume = 1f)
        {
            var s = Host.World.CreateObject("src").AddComponent<AudioSource>();
            s.clip = new AudioClip("c", mono, 1, Rate);
            s.outputAudioMixerGroup = Mixer.FindMatchingGroups(group)[0];
            s.volume = volume;
            s.Play();
            return s;
        }

        public float[] Left(int frames) => Signals.Channel(Audio.Render(frames), 2, 0);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Gains multiply, so their decibels add. Second row: amplitude 0.1 is -20 dBFS, volume 1 adds
    /// 0, master +10 and SFX -6, giving -16. A volume of 0.5 counts as about -6.02 dB, which the
    /// 0.1 dB margin absorbs.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5f, 0f, -6f, -12.0)]
    [InlineData(0.1, 1f, 10f, -6f, -16.0)]
    [InlineData(0.1, 1f, 0f, 0f, -20.0)]
    [InlineData(0.5, 1f, -3f, -3f, -12.0)]
    public void Source_volume_and_every_group_gain_on_the_path_multiply(double amplitude, float volume, float masterDb, float sfxDb, double expectedDbfs)
    {
        using var rig = new Rig();
        rig.Mixer.SetFloat("MasterVol", masterDb);
        rig.Mixer.SetFloat("SFXVol", sfxDb);
        rig.Play(Signals.Sine(1000, Rate, 1.0, amplitude: amplitude), "SFX", volume);
        var left = rig.Left(Rate / 2);
        Assert.InRange(Signals.SineDbfs(left), expectedDbfs - 0.1, expectedDbfs + 0.1);
    }

    [Fact]
    public void Each_source_goes_through_its_own_group()
    {
        using var rig = new Rig();
        var sfx = Signals.Sine(440, Rate, 1.0, amplitude: 0.3);
        var music = Signals.Sine(1000, Rate, 1.0, amplitude: 0.3);
        rig.Play(sfx, "SFX");
        rig.Play(music, "Music");

        // -80 dB is a gain of 0.0001, so the turned-down sine adds at most 0.00003, inside the
        // 1e-4 tolerance below.
        rig.Mixer.SetFloat("MusicVol", -80f);
        var onlySfx = rig.Left(4800);
        rig.Mixer.SetFloat("MusicVol", 0f);
        rig.Mixer.SetFloat("SFXVol", -80f);
        var onlyMusic = rig.Left(4800);

        for (var i = 0; i < 4800; i++)
        {
            Assert.Equal(sfx[i], onlySfx[i], 1e-4);
            // The music kept advancing while turned down, so the second render starts at its
            // sample 4800.
            Assert.Equal(music[4800 + i], onlyMusic[i], 1e-4);
        }
        Assert.Equal("Master/SFX", rig.Mixer.FindMatchingGroups("SFX")[0].Path);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_sound_that_ends_leaves_the_others_playing_on_without_a_gap(int shortOne)
    {
        using var rig = new Rig();
        // Three sounds started together; one ends part-way through a block, the other two play on.
        var clips = new[] { 440.0, 550.0, 660.0 }
            .Select((hz, i) => Signals.Sine(hz, Rate, i == shortOne ? 0.1 + 50.0 / Rate : 0.5, amplitude: 0.2))
            .ToArray();
        // The three peaks add up to 0.6 at most, below full scale, so the limiter leaves the plain
        // sum intact.
        foreach (var clip in clips) rig.Play(clip, "SFX");
        // An odd count: the last block is a part of one, not a whole number of vector lanes.
        var left = rig.Left(Rate / 4 + 3);
        for (var i = 0; i < left.Length; i++)
        {
            var expected = clips.Sum(c => i < c.Length ? c[i] : 0f);
            Assert.True(Math.Abs(expected - left[i]) < 1e-5, $"frame {i}: {left[i]} where the sounds add up to {expected}");
        }
    }

    [Fact]
    public void The_sound_clock_runs_through_silence_and_a_sound_starts_where_it_stands_sample_for_sample()
    {
        using var rig = new Rig();
        // Nothing plays yet; this render only moves the clock, so the source below must start at
        // frame 4800 and not at 0.
        rig.Audio.Render(4800);
        Assert.Equal(4800, rig.Audio.FramesRendered);
        // A stereo sound, each channel its own, over an odd number of frames (the last block a part of one).
        var clip = Signals.Sine(440, Rate, 0.5, channels: 2, amplitude: 0.5).Select((v, i) => i % 2 == 0 ? v : -v / 2).ToArray();
        var s = Play(rig, clip);
        var mix = rig.Audio.Render(1001);
        Assert.Equal(5801, rig.Audio.FramesRendered);
        Assert.Equal(4800, s.StartFrame);
        Assert.Equal(1001.0 / Rate, s.time, 3);
        // Exact equality over 2002 interleaved samples; the right channel is inverted at half
        // level, so swapped or blended channels would fail.
        Assert.Equal(clip[..mix.Length], mix);
    }

    private static AudioSource Play(Rig rig, float[] stereo)
    {
        var s = rig.Host.World.CreateObject("src").AddComponent<AudioSource>();
        s.clip = new AudioClip("c", stereo, 2, Rate);
        s.outputAudioMixerGroup = rig.Mixer.FindMatchingGroups("SFX")[0];
        s.Play();
        return s;
    }

    [Fact]
    public void A_boost_on_a_loud_clip_is_limited_below_full_scale_instead_of_wrapping()
    {
        using var rig = new Rig();
        // +10 dB is a gain of about 3.16, so two peaks of 0.9 would reach about 5.7 without the
        // limiter.
        rig.Mixer.SetFloat("MasterVol", 10f);
        var loud = Signals.Sine(100, Rate, 1.0, amplitude: 0.9);
        rig.Play(loud, "SFX");
        rig.Play(loud, "Music");
        var left = rig.Left(Rate / 10);
        Assert.InRange(Signals.Peak(left), 0.85, 1.0);
        // Wrapping would flip the sign of a loud sample. Samples near the zero crossings are
        // skipped.
        for (var i = 0; i < left.Length; i++)
            if (Math.Abs(loud[i]) > 0.2) Assert.Equal(Math.Sign(loud[i]), Math.Sign(left[i]));
        Assert.DoesNotContain(left, v => Math.Abs(v) >= 1f);
    }

    [Fact]
    public void A_gain_set_applies_from_the_next_block_without_a_ramp()
    {
        using var rig = new Rig();
        // With a constant input each output sample shows the gain applied to it: -6.0206 dB halves
        // 0.5 to 0.25, from the first sample after the change.
        var dc = Enumerable.Repeat(0.5f, Rate).ToArray();
        rig.Play(dc, "SFX");
        var before = rig.Left(256);
        rig.Mixer.SetFloat("SFXVol", -6.0206f);
        var after = rig.Left(256);
        Assert.All(before, v => Assert.Equal(0.5f, v, 5));
        Assert.All(after, v => Assert.Equal(0.25f, v, 4));
        Assert.True(rig.Mixer.GetFloat("SFXVol", out var db));
        Assert.Equal(-6.0206f, db, 4);
        Assert.False(rig.Mixer.GetFloat("NoSuchVol", out var none));
        Assert.Equal(0f, none);
        Assert.False(rig.Mixer.SetFloat("NoSuchVol", 3f));
    }

    [Fact]
    public void Stepped_frames_can_be_recorded_so_level_changes_show_in_the_samples()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        var s = host.World.CreateObject("src").AddComponent<AudioSource>();
        s.clip = new AudioClip("c", Signals.Sine(1000, Rate, 3.0), 1, Rate);
        s.outputAudioMixerGroup = mixer.FindMatchingGroups("Music")[0];
        host.World.Audio.StartRecording();
        s.Play();
        host.Run(1.0);
        s.volume = 0.25f;
        host.Run(1.0);
        var rec = Signals.Channel(host.World.Audio.StopRecording(), 2, 0);
        // Each one-second run must give exactly Rate frames, so the split below falls where the
        // volume changed; 0.25 is -12.04 dB.
        Assert.Equal(2 * Rate, rec.Length);
        Assert.Equal(0.0, Signals.SineDbfs(rec.AsSpan(0, Rate)), 1);
        Assert.Equal(-12.04, Signals.SineDbfs(rec.AsSpan(Rate, Rate)), 1);
    }
}
