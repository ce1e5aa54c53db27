using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>
/// What a caller of the audio system and its sources relies on besides the sound itself: which clock moves the mix,
/// the recording, loading from a stream, the clip's own checks, a volume that is not a number, and where a play
/// started and stands.
/// </summary>
public class AudioSystemCallerTests
{
    private sealed class IdleOutput : AudioOutput
    {
        public override string Name => "idle";

        protected override void Start() { }

        protected override void Stop() { }
    }

    private static AudioClip Level(float level, int frames) => new("level", Enumerable.Repeat(level, frames).ToArray(), 1, AudioSystem.OutputRate);

    private static AudioSource Source(HeadlessHost host, AudioClip clip, float volume = 1f)
    {
        var s = host.World.CreateObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        return s;
    }

    [Theory]
    // the clock, what stepping the world for 0.1 s mixes, the name the output goes by
    [InlineData("stepped", 4800, "headless (stepped clock)")]
    [InlineData("offline", 0, "offline")]
    [InlineData("output", 0, "idle")]
    public void Only_the_stepped_clock_mixes_as_the_world_steps(string clock, long framesMixed, string name)
    {
        using var audio = clock switch
        {
            "stepped" => new AudioSystem(),
            "offline" => AudioSystem.CreateOffline(),
            _ => new AudioSystem(new IdleOutput()),
        };
        using var host = AudioHosts.PlayingThrough(audio);
        var source = Source(host, Level(0.5f, 48000));
        source.Play();
        host.Run(0.1);
        Assert.Equal(framesMixed, audio.FramesRendered);
        Assert.Equal(framesMixed / (double)AudioSystem.OutputRate, audio.Time, 9);
        Assert.Equal(name, audio.OutputName);
        if (clock == "output")
        {
            // Its output's thread mixes; nobody else may.
            Assert.Throws<InvalidOperationException>(() => audio.Render(128));
            return;
        }
        // The play is where the world's steps left it: at its start unless those steps mixed it.
        var next = audio.Render(100);
        Assert.All(next, s => Assert.Equal(0.5f, s));
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_recording_holds_what_was_mixed_between_its_start_and_stop()
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        Assert.Empty(audio.StopRecording());
        Source(host, Level(0.25f, 1000)).Play();
        audio.Render(200);
        audio.StartRecording();
        var heard = audio.Render(300);
        Assert.Equal(heard, audio.StopRecording());
        audio.Render(100);
        Assert.Empty(audio.StopRecording());
    }

    private sealed class FailingStream(Exception failure) : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => throw failure;

        public override int Read(Span<byte> buffer) => throw failure;
    }

    [Fact]
    public void A_clip_loads_from_a_stream_as_from_its_bytes_and_a_failing_stream_is_named()
    {
        var audio = AudioSystem.CreateOffline();
        var bytes = WavBytes.Encode(Signals.Sine(440, 22050, 0.1), 1, 22050, 16);
        using (var stream = new MemoryStream(bytes))
        {
            var fromStream = audio.LoadClip(stream, "beep.wav");
            Assert.Equal("beep", fromStream.name);
            Assert.Equal(audio.LoadClip(bytes, "beep.wav").Samples, fromStream.Samples);
        }
        foreach (var failure in new Exception[] { new IOException("the disk went away"), new NotSupportedException("no reading"), new ObjectDisposedException("gone") })
        {
            using var failing = new FailingStream(failure);
            var e = Assert.Throws<AudioClipLoadException>(() => audio.LoadClip(failing, "broken.wav"));
            Assert.Contains("broken.wav", e.Message);
            Assert.Same(failure, e.InnerException);
        }
    }

    [Theory]
    [InlineData(0, 48000)]
    [InlineData(3, 48000)]
    [InlineData(1, 0)]
    [InlineData(2, -44100)]
    public void A_clip_is_mono_or_stereo_at_a_rate_above_zero(int channels, int frequency)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[8], channels, frequency));
    }

    [Theory]
    // the volume set, the level a clip at 0.5 is heard at
    [InlineData(float.NaN, 0)]
    [InlineData(2f, 0.5)]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 0.25)]
    public void A_sources_volume_is_kept_between_silence_and_full(float volume, double heard)
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        var source = Source(host, Level(0.5f, 1000), volume);
        Assert.InRange(source.volume, 0f, 1f);
        source.Play();
        Assert.All(audio.Render(500), s => Assert.Equal(heard, s, 6));
    }

    [Fact]
    public void A_play_knows_its_first_frame_once_mixed_and_its_time_while_it_plays()
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        var source = Source(host, Level(0.5f, 4800));
        audio.Render(1000);
        source.Play();
        // Asked for, not yet taken by the mixer.
        Assert.Equal((-1L, 0f), (source.StartFrame, source.time));
        audio.Render(2400);
        Assert.Equal(1000, source.StartFrame);
        Assert.Equal(0.05f, source.time, 4);
        audio.Render(4800);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.Play();
        // The first play's frame is not this one's.
        Assert.Equal(-1, source.StartFrame);
        audio.Render(128);
        Assert.Equal(1000 + 2400 + 4800, source.StartFrame);
        source.Stop();
        Assert.Equal(-1, source.StartFrame);
        audio.Render(128);
        Assert.Equal(-1, source.StartFrame);
    }
}
