using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// A fan-out with the Monitor (and the Stream) live, pulled by hand on a clock of the test's own: each pull moves the
/// clock on by the update's length, and the watch's looks are made by the test (no watch thread runs). What the fan-out
/// asks of its host's devices (rest or wake) is noted in <see cref="Told"/>.
/// </summary>
internal sealed class FanOutRig : IDisposable
{
    public const int Update = 128;
    public const float Level = 0.5f;
    private readonly Engine.Headless.HeadlessHost host;
    private readonly bool streamLive;

    public FanOutRig(bool streamLive, bool watchStalls, double restAfterSeconds)
    {
        this.streamLive = streamLive;
        Fan = new OutputFanOut(watchStalls: watchStalls) { WatchThread = false, RestAfterSeconds = restAfterSeconds, Now = () => Now };
        Fan.Resting = r => Told.Add(r);
        Fan.SetLive(OutputRole.Monitor, true);
        if (streamLive) Fan.SetLive(OutputRole.Stream, true);
        Audio = new AudioSystem(Fan);
        host = AudioHosts.PlayingThrough(Audio);
    }

    public OutputFanOut Fan { get; }
    public AudioSystem Audio { get; }
    public long Now { get; set; } = 1;
    public List<bool> Told { get; } = [];

    /// <summary>Plays a constant of <see cref="Level"/> lasting <paramref name="seconds"/>.</summary>
    public AudioSource Play(double seconds)
    {
        var source = host.World.CreateObject("level").AddComponent<AudioSource>();
        source.clip = new AudioClip("level", Enumerable.Repeat(Level, (int)(seconds * AudioSystem.OutputRate)).ToArray(), 1, AudioSystem.OutputRate);
        source.Play();
        return source;
    }

    /// <summary>Every live output pulls <paramref name="seconds"/> of updates.</summary>
    public void Pull(double seconds) => Pull(seconds, true, streamLive);

    /// <summary>The outputs named pull <paramref name="seconds"/> of updates, the clock moving on with them.</summary>
    public void Pull(double seconds, bool monitor, bool stream)
    {
        var block = new float[Update * 2];
        for (var f = 0; f < seconds * AudioSystem.OutputRate; f += Update)
        {
            if (monitor) Fan.Read(OutputRole.Monitor, block);
            if (stream) Fan.Read(OutputRole.Stream, block);
            Now += Update * Stopwatch.Frequency / AudioSystem.OutputRate;
        }
    }

    public void Dispose()
    {
        host.Dispose();
        Audio.Dispose();
    }
}
