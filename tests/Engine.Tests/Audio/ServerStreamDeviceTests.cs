using System.Diagnostics;
using Engine.Audio;
using Engine.Desktop.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// An output played on a stream of the sound server's own, against a stream that keeps its queue as the server does:
/// which sink a device name opens, a play after a rest or over queued silence heard first, every frame asked for
/// written once and in order, and a lost stream.
/// </summary>
public class ServerStreamDeviceTests
{
    private const int Target = 1536;
    private const int Request = 256;

    public static TheoryData<string, string, bool, string?> Names => new()
    {
        // name, device as OpenAL names it, the system default, sink opened (null: not the server's, OpenAL plays it)
        { "a sink by its description", "Headphones", false, "test_headphones" },
        { "the default by the server's own default", "Speakers", true, "test_headphones" },
        { "the second of two alike", "Speakers #2", false, "other_speakers" },
        { "a device the server does not have", "Wave File Writer", false, null },
        { "the default OpenAL does not name", "", true, null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_device_name_opens_the_sink_OpenAL_gives_that_name(string name, string device, bool systemDefault, string? sink)
    {
        using var rig = new Rig(open: false);
        rig.Server.SinkList.Add(new ServerSink("other_speakers", "Speakers"));
        rig.Server.Default = "test_headphones";
        var d = rig.Open(device, systemDefault);
        Assert.True(sink == null ? d == null : d?.Sink == sink, name);
        if (d != null) Assert.Equal(rig.Server.SinkList.Single(s => s.Name == sink).Name, rig.Server.Last.Request.Sink);
    }

    [Fact]
    public void A_play_after_a_rest_is_written_first_and_then_the_stream_starts()
    {
        using var rig = new Rig();
        rig.Silence(1.2);
        rig.Fan.Look();
        Assert.True(rig.Fan.IsResting);
        var s = rig.Server.Last;
        Assert.True(s.Corked);
        Assert.Empty(s.Queue);

        rig.Play(0.5f, 0.2);
        rig.Fan.Look();
        Assert.False(rig.Fan.IsResting);
        Assert.False(s.Corked);
        Assert.Equal(0.5f, s.Queue[0], 3);
        var woke = s.Ops.LastIndexOf("cork");
        Assert.True(s.Ops.IndexOf("play", woke) > s.Ops.FindIndex(woke, o => o is "write" or "over"));
        Assert.True(s.Queue.Count >= Target);
    }

    public static TheoryData<string, float, bool, bool, int> Over => new()
    {
        // name, level of a short sound just before (0: none), the play kicked at once (else taken by the next request),
        // the other output holds silence too, frames of the queue the play is heard after (-1: all of it)
        { "silence queued, kicked", 0f, true, true, 0 },
        { "silence queued, the next request", 0f, false, true, 0 },
        { "a sound still queued", 0.25f, true, true, -1 },
        { "the other output holding sound", 0f, true, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Over))]
    public void A_play_goes_over_queued_silence_but_never_over_a_sound(string name, float before, bool kick, bool otherSilent, int heardAfter)
    {
        using var rig = new Rig();
        rig.Device.OthersSilent = () => otherSilent;
        rig.Pull(0.4);
        var s = rig.Server.Last;
        if (before > 0)
        {
            rig.Play(before, 0.01);
            s.Ask(Request);
        }
        var queued = s.Queue.Count;
        var overs = s.Ops.Count(o => o == "over");
        Assert.True(queued >= Target, name);

        rig.Play(0.5f, 0.2);
        if (kick) rig.Device.Kick();
        s.Ask(Request);
        var at = s.Queue.FindIndex(v => Math.Abs(v - 0.5f) < 1e-3);
        // Over silence the play is the first thing queued (and the queue full again behind it); behind a sound it
        // waits for what is queued.
        Assert.True(heardAfter >= 0 ? at == heardAfter : at == queued, $"{name}: at {at} of {queued}");
        Assert.Equal(overs + (heardAfter < 0 ? 0 : 1), s.Ops.Count(o => o == "over"));
        Assert.True(s.Queue.Count >= Target, name);
    }

    public static TheoryData<int> Asked => new() { 1, 127, 128, 129, 1000, Target };

    [Theory]
    [MemberData(nameof(Asked))]
    public void Every_frame_asked_for_is_written_once_and_in_order(int frames)
    {
        using var rig = new Rig(open: false);
        rig.Ramp();
        using var d = new Started(rig.Open("Speakers", false)!);
        var s = rig.Server.Last;
        s.Ask(frames);
        Assert.Equal(Target + frames, s.Queue.Count);
        for (var i = 1; i < s.Queue.Count; i++) Assert.Equal(1e-5f, s.Queue[i] - s.Queue[i - 1], 6);
    }

    [Fact]
    public void A_lost_stream_is_told_once_and_a_reopened_one_plays_while_the_old_one_is_never_written_again()
    {
        using var rig = new Rig();
        var lost = 0;
        rig.Device.Lost = _ => lost++;
        var old = rig.Server.Last;
        old.Fail();
        old.Fail();
        Assert.Equal(1, lost);
        Assert.True(rig.Device.Disconnected);
        Assert.False(rig.Fan[OutputRole.Monitor].Live);
        // The wall clock's loop mixes meanwhile; a request of the lost stream takes nothing from the mix.
        var writes = old.Ops.Count;
        old.Ask(Request);
        Assert.Equal(writes, old.Ops.Count);

        Assert.True(rig.Device.Reopen("Headphones"));
        Assert.True(old.Disposed);
        var fresh = rig.Server.Last;
        Assert.Equal("test_headphones", fresh.Request.Sink);
        Assert.False(rig.Device.Disconnected);
        Assert.True(rig.Fan[OutputRole.Monitor].Live);
        Assert.False(fresh.Corked);
        Assert.Equal("Headphones", rig.Device.DeviceName);
    }

    [Fact]
    public void A_stream_reopened_while_the_outputs_rest_rests_until_the_next_play()
    {
        using var rig = new Rig();
        rig.Silence(1.2);
        rig.Fan.Look();
        Assert.True(rig.Device.Reopen("Headphones"));
        var fresh = rig.Server.Last;
        Assert.True(fresh.Corked);
        Assert.DoesNotContain("play", fresh.Ops);
        rig.Play(0.5f, 0.2);
        rig.Fan.Look();
        Assert.False(fresh.Corked);
        Assert.Equal(0.5f, fresh.Queue[0], 3);
    }

    public static TheoryData<string?, bool, int> Switch => new()
    {
        // SOUNDBOARD_PULSE_STREAM, server streams on, frames queued
        { null, true, DesktopAudio.ServerStreamFrames },
        { "0", false, DesktopAudio.ServerStreamFrames },
        { " 0 ", false, DesktopAudio.ServerStreamFrames },
        { "1", true, DesktopAudio.ServerStreamFrames },
        { "10", true, 480 },
        { "1000", true, DesktopAudio.ServerStreamFrames },
        { "-20", true, DesktopAudio.ServerStreamFrames },
        { "ms", true, DesktopAudio.ServerStreamFrames },
    };

    [Theory]
    [MemberData(nameof(Switch))]
    public void The_environment_switches_server_streams_off_or_sizes_their_queue(string? value, bool on, int frames)
    {
        Assert.Equal(on, DesktopAudio.ServerStreamChoice(value, out var got));
        Assert.Equal(frames, got);
    }

    /// <summary>Stops a device when the test ends.</summary>
    private sealed class Started : IDisposable
    {
        private readonly ServerStreamDevice device;

        public Started(ServerStreamDevice device)
        {
            this.device = device;
            device.Start();
        }

        public void Dispose() => device.Stop();
    }

    private sealed class Rig : IDisposable
    {
        private readonly AudioSystem audio;
        private readonly Engine.Headless.HeadlessHost host;
        private readonly AudioSource source;
        private ServerStreamDevice? device;

        /// <summary>A fan-out with the Monitor on a stream of <see cref="Server"/>'s "Speakers", started unless not <paramref name="open"/>.</summary>
        public Rig(bool open = true)
        {
            Fan = new OutputFanOut(watchStalls: false) { RestAfterSeconds = 1, Now = () => Now };
            Fan.Resting = r =>
            {
                if (r) device?.Pause();
                else device?.Resume();
            };
            audio = new AudioSystem(Fan);
            host = AudioHosts.PlayingThrough(audio);
            source = host.World.CreateObject("sound").AddComponent<AudioSource>();
            if (!open) return;
            device = Open("Speakers", false)!;
            device.Start();
        }

        public OutputFanOut Fan { get; }
        public FakeServerPlayback Server { get; } = new();
        public MemoryLog Log { get; } = new();
        public long Now { get; set; } = 1;
        public ServerStreamDevice Device => device!;

        public ServerStreamDevice? Open(string name, bool systemDefault) =>
            ServerStreamDevice.TryOpen(Server, name, systemDefault, Fan, OutputRole.Monitor, Target, Request, Log, out _);

        /// <summary>Plays a constant <paramref name="level"/> for <paramref name="seconds"/>.</summary>
        public void Play(float level, double seconds)
        {
            source.clip = new AudioClip("level", Enumerable.Repeat(level, (int)(seconds * AudioSystem.OutputRate)).ToArray(), 1, AudioSystem.OutputRate);
            source.Play();
        }

        /// <summary>Plays a ramp rising by 1e-5 a frame, from the mix's next frame.</summary>
        public void Ramp()
        {
            source.clip = new AudioClip("ramp", Enumerable.Range(1, 10000).Select(i => i * 1e-5f).ToArray(), 1, AudioSystem.OutputRate);
            source.Play();
        }

        /// <summary>The server plays <paramref name="seconds"/> and asks for what it played, the clock moving on with it.</summary>
        public void Pull(double seconds)
        {
            var s = Server.Last;
            for (var f = 0; f < seconds * AudioSystem.OutputRate; f += Request)
            {
                s.Consume(Request);
                s.Ask(Request);
                Now += Request * Stopwatch.Frequency / AudioSystem.OutputRate;
            }
        }

        public void Silence(double seconds) => Pull(seconds);

        public void Dispose()
        {
            device?.Stop();
            host.Dispose();
            audio.Dispose();
        }
    }
}
