using Engine;
using Engine.Audio;
using Engine.Headless;

namespace SoundBoard.Tests.SoundManager;

/// <summary>A headless world holding one sound manager with the default mixer and a seeded id source.</summary>
public sealed class SoundManagerFixture : IDisposable
{
    public SoundManagerFixture(int seed = 7)
    {
        App = new AppHarness();
        Manager = World.CreateObject("SoundManager").AddComponent<Kestro2DSoundManager>();
        Manager.audioMixer = AudioMixer.CreateDefault();
        Manager.random = new Random(seed);
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public World World => Host.World;
    public Kestro2DSoundManager Manager { get; }

    /// <summary>A mono clip at 48 kHz holding a constant level, so the rendered mix shows the gain directly.</summary>
    public static AudioClip Clip(string name, double seconds, float level = 0.5f) => AppHarness.Clip(name, seconds, level);

    /// <summary>Steps whole frames for <paramref name="seconds"/> and returns the left channel of what was mixed meanwhile.</summary>
    public float[] Record(double seconds)
    {
        World.Audio.StartRecording();
        Host.Run(seconds);
        var stereo = World.Audio.StopRecording();
        var left = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
        return left;
    }

    /// <summary>The mean level of a recording between two times in seconds from its start.</summary>
    public static float Level(float[] left, double from, double to)
    {
        var a = (int)(from * 48000);
        var b = Math.Min(left.Length, (int)(to * 48000));
        var sum = 0.0;
        for (var i = a; i < b; i++) sum += left[i];
        return b > a ? (float)(sum / (b - a)) : 0f;
    }

    public GameObject? SoundObject(string name) => World.Find(name);

    public void Dispose() => App.Dispose();
}
