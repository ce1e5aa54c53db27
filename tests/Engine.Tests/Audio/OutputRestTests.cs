using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// The fan-out resting its devices when every live output has played silence for a while, and waking them for a play or
/// the microphone, on a clock of the test's own: each pull moves it on by the update's length, and a look of the watch
/// thread is made by hand.
/// </summary>
public class OutputRestTests
{
    private const int Update = FanOutRig.Update;

    public static TheoryData<string, bool, float, double, double, bool> Quiet => new()
    {
        // name, Stream live, microphone level on the Stream, clip seconds, seconds pulled after the play, rests
        { "both silent for over a second", true, 0f, 0, 1.1, true },
        { "silent for under a second", true, 0f, 0, 0.9, false },
        { "the Monitor alone, silent", false, 0f, 0, 1.1, true },
        { "a sound ended under a second ago", true, 0f, 0.5, 1.2, false },
        { "a sound ended over a second ago", true, 0f, 0.5, 1.6, true },
        { "a microphone with sound on the Stream", true, 0.01f, 0, 1.1, false },
        { "a microphone under the silence level", true, 0.00005f, 0, 1.1, true },
    };

    [Theory]
    [MemberData(nameof(Quiet))]
    public void The_outputs_rest_only_after_a_second_of_silence_on_every_live_one(
        string name, bool streamLive, float mic, double clipSeconds, double pulled, bool rests)
    {
        using var rig = new FanOutRig(streamLive, watchStalls: false, restAfterSeconds: 1);
        if (mic > 0) rig.Fan[OutputRole.Stream].Input = new Constant(mic);
        if (clipSeconds > 0) rig.Play(clipSeconds);
        rig.Pull(pulled);
        rig.Fan.Look();
        Assert.True(rig.Fan.IsResting == rests, name);
        Assert.Equal(rests ? new[] { true } : [], rig.Told.ToArray());
    }

    [Fact]
    public void No_live_output_never_rests()
    {
        using var rig = new FanOutRig(streamLive: false, watchStalls: false, restAfterSeconds: 1);
        rig.Fan.SetLive(OutputRole.Monitor, false);
        rig.Now += 10 * Stopwatch.Frequency;
        rig.Fan.Look();
        Assert.False(rig.Fan.IsResting);
    }

    public static TheoryData<string, bool> Wakers => new()
    {
        { "a play", false },
        { "sound on the microphone", true },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_rest_ends_at_the_next_look_after_a_play_or_the_microphone_and_the_play_is_in_the_first_update(string name, bool byMicrophone)
    {
        using var rig = new FanOutRig(streamLive: true, watchStalls: false, restAfterSeconds: 1);
        var heard = false;
        rig.Fan.InputHeard = () => heard;
        rig.Pull(1.1);
        rig.Fan.Look();
        Assert.True(rig.Fan.IsResting, name);
        // Looks while nothing happens keep it resting.
        rig.Fan.Look();
        Assert.True(rig.Fan.IsResting, name);

        if (byMicrophone) heard = true;
        else rig.Play(0.5);
        rig.Fan.Look();
        Assert.False(rig.Fan.IsResting, name);
        Assert.Equal([true, false], rig.Told.ToArray());
        if (byMicrophone) return;

        // The Stream wakes first and mixes the play from its first frame; the Monitor gets the same frames after.
        var stream = new float[Update * 2];
        var monitor = new float[Update * 2];
        rig.Fan.Read(OutputRole.Stream, stream);
        rig.Fan.Read(OutputRole.Monitor, monitor);
        Assert.Equal(FanOutRig.Level, stream[0], 3);
        Assert.Equal(stream, monitor);
    }

    [Fact]
    public void A_play_that_wakes_the_outputs_is_in_the_first_update_of_the_one_that_lagged()
    {
        using var rig = new FanOutRig(streamLive: true, watchStalls: false, restAfterSeconds: 1);
        rig.Pull(1.1);
        // The Monitor's clock ran ahead: the Stream's ring holds what it mixed, as a slower clock's does.
        rig.Pull(8 * Update / (double)AudioSystem.OutputRate, monitor: true, stream: false);
        rig.Fan.Look();
        Assert.True(rig.Fan.IsResting);

        rig.Play(0.5);
        rig.Fan.Look();
        var stream = new float[Update * 2];
        rig.Fan.Read(OutputRole.Stream, stream);
        Assert.Equal(FanOutRig.Level, stream[0], 3);
    }

    [Fact]
    public void After_a_wake_the_outputs_rest_again_only_a_second_after_the_sound()
    {
        using var rig = new FanOutRig(streamLive: true, watchStalls: false, restAfterSeconds: 1);
        rig.Pull(1.1);
        rig.Fan.Look();
        rig.Play(0.2);
        rig.Fan.Look();
        rig.Pull(0.2 + 0.9);
        rig.Fan.Look();
        Assert.False(rig.Fan.IsResting);
        rig.Pull(0.2);
        rig.Fan.Look();
        Assert.True(rig.Fan.IsResting);
        Assert.Equal([true, false, true], rig.Told.ToArray());
    }

    private sealed class Constant(float value) : IAudioInputMix
    {
        public void MixInto(Span<float> interleavedStereo)
        {
            for (var i = 0; i < interleavedStereo.Length; i++) interleavedStereo[i] += value;
        }
    }
}
