/*
 * Follows a source's isPlaying, time and voice count while the test steps frames by hand. Audio
 * time advances with those frames, so the tests can stop exactly one frame before a clip ends and
 * see the change on the next.
 */
using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>Sources on the headless host, whose audio follows the stepped frame time.</summary>
public class SourcePlaybackTests
{
    private static AudioSource Source(HeadlessHost host, AudioClip clip)
    {
        var s = host.World.CreateObject("snd").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Length is frames divided by the clip's own rate: 88200 frames at 44100 last two seconds,
    /// just as 96000 do at 48000.
    /// </summary>
    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    public void A_clip_plays_for_its_length_in_stepped_time_then_reports_stopped(int rate)
    {
        using var host = new HeadlessHost();
        var clip = new AudioClip("two", Signals.Sine(440, rate, 2.0), 1, rate);
        Assert.Equal(2f, clip.length, 4);
        var s = Source(host, clip);

        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);

        host.Run(1.0);
        Assert.True(s.isPlaying);
        Assert.Equal(1.0, s.time, 3);

        // This ends one frame short of two seconds, so the source must still be playing and the
        // single step after it must finish the clip.
        host.Run(1.0 - host.FrameSeconds);
        Assert.True(s.isPlaying);
        host.Step();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(0, host.World.Audio.PlayingVoices);
    }

    [Fact]
    public void Stop_restart_loop_and_destruction()
    {
        using var host = new HeadlessHost();
        var clip = new AudioClip("half", Signals.Sine(440, 48000, 0.5), 1, 48000);
        var s = Source(host, clip);

        s.Play();
        host.Run(0.25);
        s.Stop();
        Assert.False(s.isPlaying);
        // The flag drops at once on Stop, while the voice count is read after a frame has been
        // stepped.
        host.Step();
        Assert.False(s.isPlaying);
        Assert.Equal(0, host.World.Audio.PlayingVoices);

        // Play while playing starts again from the beginning.
        s.Play();
        // Two runs of 0.4 s exceed the 0.5 s clip, so the source is still playing at 0.4 only if
        // the second Play started over.
        host.Run(0.4);
        s.Play();
        host.Run(0.4);
        Assert.True(s.isPlaying);
        Assert.Equal(0.4, s.time, 3);

        // Looping is switched on in mid-play at 0.4 s. One more second passes the clip's end at
        // 0.5 s and again at 1.0 s.
        s.loop = true;
        host.Run(1.0);
        Assert.True(s.isPlaying);

        host.World.Destroy(s.gameObject);
        host.Step(2);
        Assert.Equal(0, host.World.Audio.PlayingVoices);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("snd").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.isPlaying);
        host.Step();
        Assert.False(s.isPlaying);
    }
}
