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
    private const int Update = 128;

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
        using var rig = new Rig(streamLive);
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
        using var rig = new Rig(streamLive: false);
        rig.Fan.SetLive(OutputRole.Monitor, false);
        rig.Now += 10 * Stopwatch.Frequency;
        rig.Fan.Look();
        Assert.False(rig.Fan.IsResting);
    }

    public static TheoryData<string, bool, int> Wakers => new()
    {
        // name, woken by the microphone, updates the Stream had pulled ahead of the Monitor (its ring holding them)
        { "a play", false, 0 },
        { "sound on the microphone", true, 0 },
        { "a play, the Stream four updates ahead", false, 4 },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_rest_ends_at_the_next_look_after_a_play_or_the_microphone_and_the_play_is_in_the_first_update(string name, bool byMicrophone, int streamAhead)
    {
        using var rig = new Rig(streamLive: true);
        var block = new float[Update * 2];
        for (var i = 0; i < streamAhead; i++) rig.Fan.Read(OutputRole.Stream, block);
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

        // The Stream wakes first and mixes the play from its first frame; the Monitor gets the same frames after, however
        // far the Stream had mixed ahead of it before the rest.
        var stream = new float[Update * 2];
        var monitor = new float[Update * 2];
        rig.Fan.Read(OutputRole.Stream, stream);
        rig.Fan.Read(OutputRole.Monitor, monitor);
        Assert.Equal(Rig.Level, stream[0], 3);
        Assert.Equal(stream, monitor);
    }

    [Fact]
    public void After_a_wake_the_outputs_rest_again_only_a_second_after_the_sound()
    {
        using var rig = new Rig(streamLive: true);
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

    private sealed class Rig : IDisposable
    {
        public const float Level = 0.5f;
        private readonly AudioSystem audio;
        private readonly Engine.Headless.HeadlessHost host;
        private readonly AudioSource source;
        private readonly bool streamLive;

        public Rig(bool streamLive)
        {
            this.streamLive = streamLive;
            Fan = new OutputFanOut(watchStalls: false) { RestAfterSeconds = 1, Now = () => Now };
            Fan.Resting = r => Told.Add(r);
            Fan.SetLive(OutputRole.Monitor, true);
            if (streamLive) Fan.SetLive(OutputRole.Stream, true);
            audio = new AudioSystem(Fan);
            host = AudioHosts.PlayingThrough(audio);
            source = host.World.CreateObject("tone").AddComponent<AudioSource>();
        }

        public OutputFanOut Fan { get; }
        public long Now { get; set; } = 1;
        public List<bool> Told { get; } = [];

        /// <summary>Plays a constant of <see cref="Level"/> lasting <paramref name="seconds"/>.</summary>
        public void Play(double seconds)
        {
            source.clip = new AudioClip("level", Enumerable.Repeat(Level, (int)(seconds * AudioSystem.OutputRate)).ToArray(), 1, AudioSystem.OutputRate);
            source.Play();
        }

        /// <summary>Both live outputs pull <paramref name="seconds"/> of updates, the clock moving on with them.</summary>
        public void Pull(double seconds)
        {
            var block = new float[Update * 2];
            for (var f = 0; f < seconds * AudioSystem.OutputRate; f += Update)
            {
                Fan.Read(OutputRole.Monitor, block);
                if (streamLive) Fan.Read(OutputRole.Stream, block);
                Now += Update * Stopwatch.Frequency / AudioSystem.OutputRate;
            }
        }

        public void Dispose()
        {
            host.Dispose();
            audio.Dispose();
        }
    }

    private sealed class Constant(float value) : IAudioInputMix
    {
        public void MixInto(Span<float> interleavedStereo)
        {
            for (var i = 0; i < interleavedStereo.Length; i++) interleavedStereo[i] += value;
        }
    }
}
