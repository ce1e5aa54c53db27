using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.UI;

namespace SoundBoard.Tests.Demos;

/// <summary>
/// The demonstration screen on the headless host with in-memory clips: "track1".."track4" of <c>trackSeconds</c> and the
/// four effects of <c>sfxSeconds</c>. The default window is tall enough that every control is on screen without scrolling.
/// </summary>
public sealed class DemoFixture : IDisposable
{
    public static readonly string[] Tracks = ["track1", "track2", "track3", "track4"];
    public static readonly string[] Effects = ["boing", "chainsaw", "comiceffect", "congas"];

    public DemoFixture(int width = 540, int height = 2400, float trackSeconds = 3, float sfxSeconds = 1)
    {
        Host = new HeadlessHost(width, height);
        var clips = new Dictionary<string, AudioClip>();
        var config = new AppConfig();
        foreach (var t in Tracks)
        {
            clips[t] = Clip(t, trackSeconds);
            config.musicClips[t] = t + ".ogg";
        }
        foreach (var e in Effects) clips[e] = Clip(e, sfxSeconds);
        DemoScreen.Register(World, config, new ClipLibrary(World, clips));
        Host.LoadScreen(ScreenNames.Demo);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Kestro2DSoundManager Manager => Kestro2DSoundManager.Instance!;
    public MusicExample Music => World.FindObjectsOfType<MusicExample>().Single();
    public SFXExamples Sfx => World.FindObjectsOfType<SFXExamples>().Single();

    public static AudioClip Clip(string name, float seconds)
    {
        var samples = new float[(int)(48000 * seconds)];
        Array.Fill(samples, 0.1f);
        return new AudioClip(name, samples, 1, 48000);
    }

    public GameObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");

    /// <summary>The label of a button: the first text under it.</summary>
    public Text Label(string buttonName) => Object(buttonName).GetComponentInChildren<Text>(true)!;

    public Text TextOf(string name) => Object(name).GetComponent<Text>()!;

    public Slider Slider(string name) => Object(name).GetComponent<Slider>()!;

    /// <summary>The clip names of the sounds now listed, effects then music.</summary>
    public string[] Playing() =>
        Manager.sfxObjects.Concat(Manager.musicObjects).Select(e => e.obj.GetComponent<AudioSource>()!.clip!.name).ToArray();

    public void Dispose() => Host.Dispose();
}
