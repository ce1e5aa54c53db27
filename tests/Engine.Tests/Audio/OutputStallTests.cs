using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// The fan-out's stall watch: a device that stops pulling (a sound server restarting, a thread not let run) must not
/// stop the board's sounds. The devices' pulls and the watch's looks are made by hand on a clock of the test's own;
/// the wall-clock loop that stands in for them is real, so what it plays is waited for.
/// </summary>
public class OutputStallTests
{
    private const int Update = FanOutRig.Update;

    public static TheoryData<string, bool, bool, bool, double, bool> Stalls => new()
    {
        // name, Stream live, Monitor pulls in the stall, Stream pulls in the stall, seconds of it, the wall clock plays
        { "the only output stops pulling", false, false, false, 0.3, true },
        { "both outputs stop pulling", true, false, false, 0.3, true },
        { "the Stream stops, the Monitor pulls on", true, true, false, 0.3, false },
        { "the Monitor stops, the Stream pulls on", true, false, true, 0.3, false },
        { "both stop for less than a stall", true, false, false, 0.2, false },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void The_wall_clock_plays_only_while_no_live_output_pulls(
        string name, bool streamLive, bool monitorPulls, bool streamPulls, double seconds, bool wallClock)
    {
        using var rig = new FanOutRig(streamLive, watchStalls: true, restAfterSeconds: 0);
        rig.Pull(0.1, true, streamLive);
        rig.Pull(seconds, monitorPulls, streamLive && streamPulls);
        rig.Fan.Look();
        Assert.True(rig.Fan.WallClockPlays == wallClock, name);
    }

    public static TheoryData<string, bool> Unpulled => new()
    {
        // name, rested first
        { "devices paused by a rest", true },
        { "devices opened and not yet pulling", false },
    };

    [Theory]
    [MemberData(nameof(Unpulled))]
    public void Devices_that_rest_or_have_not_started_are_not_stalled(string name, bool rested)
    {
        using var rig = new FanOutRig(streamLive: true, watchStalls: true, restAfterSeconds: 1);
        if (rested)
        {
            rig.Pull(1.1, true, true);
            rig.Fan.Look();
            Assert.True(rig.Fan.IsResting, name);
        }
        rig.Now += 10 * Stopwatch.Frequency;
        rig.Fan.Look();
        Assert.False(rig.Fan.WallClockPlays, name);
    }

    [Fact]
    public void A_sound_played_while_every_device_is_stalled_ends_on_time_and_a_returning_device_plays_the_present()
    {
        using var rig = new FanOutRig(streamLive: true, watchStalls: true, restAfterSeconds: 0);
        rig.Pull(0.1, true, true);
        rig.Now += Stopwatch.Frequency;
        rig.Fan.Look();
        Assert.True(rig.Fan.WallClockPlays);

        // Tapped in the stall: it plays out on the wall clock, so the board sees it end (its icon stops spinning).
        var tap = rig.Play(0.1);
        Assert.True(AudioHosts.WaitUntil(() => !tap.isPlaying), "a sound tapped in the stall never ended");

        // The device that comes back takes the mix where the wall clock has got to, not from where the stall began
        // (nothing missed is played late), and the wall clock stops.
        var lastBeforeReturn = rig.Audio.FramesRendered;
        var block = new float[Update * 2];
        rig.Fan.Read(OutputRole.Monitor, block);
        Assert.True(rig.Fan[OutputRole.Monitor].NextFrame - Update >= lastBeforeReturn, "the returning device was handed frames from the past");
        Assert.True(AudioHosts.WaitUntil(() => !rig.Fan.WallClockPlays), "the wall clock went on beside a device that pulls");
    }
}
