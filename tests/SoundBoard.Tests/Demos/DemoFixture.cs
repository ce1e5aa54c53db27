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

    /// <param name="lateClips">
    /// The clips are WAV files in a folder of the fixture's, decoded once the screen has been drawn (as in the app)
    /// instead of being in memory from the start.
    /// </param>
    public DemoFixture(int width = 540, int height = 2400, float trackSeconds = 3, float sfxSeconds = 1, bool lateClips = false)
    {
        App = new AppHarness(width, height);
        var clips = new Dictionary<string, AudioClip>();
        var config = new AppConfig();
        foreach (var t in Tracks)
        {
            clips[t] = Clip(t, trackSeconds);
            config.musicClips[t] = t + ".ogg";
        }
        foreach (var e in Effects) clips[e] = Clip(e, sfxSeconds);
        App.OpenDemo(config, lateClips ? FilesOf(clips) : new ClipLibrary(World, clips));
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public World World => Host.World;
    public Kestro2DSoundManager Manager => Kestro2DSoundManager.Instance!;
    public MusicExample Music => World.FindObjectsOfType<MusicExample>().Single();
    public SFXExamples Sfx => World.FindObjectsOfType<SFXExamples>().Single();

    public static AudioClip Clip(string name, float seconds) => AppHarness.Clip(name, seconds, 0.1f);

    private string? folder;

    private ClipLibrary FilesOf(Dictionary<string, AudioClip> clips)
    {
        folder = Path.Combine(Path.GetTempPath(), "sb-demo-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var paths = new Dictionary<string, string>();
        foreach (var (name, clip) in clips)
        {
            var path = Path.Combine(folder, name + ".wav");
            WriteWav(path, clip);
            paths[name] = path;
        }
        return new ClipLibrary(World, paths);
    }

    /// <summary>A mono 16-bit WAV as long as the clip, at the level <see cref="Clip"/> gives.</summary>
    private static void WriteWav(string path, AudioClip clip)
    {
        var samples = new float[clip.samples];
        Array.Fill(samples, 0.1f);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.frequency);
        w.Write(clip.frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write((short)(v * short.MaxValue));
    }

    public GameObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"No active object '{name}'.");

    /// <summary>The label of a button: the first text under it.</summary>
    public Text Label(string buttonName) => Object(buttonName).GetComponentInChildren<Text>(true)!;

    public Text TextOf(string name) => Object(name).GetComponent<Text>()!;

    public Slider Slider(string name) => Object(name).GetComponent<Slider>()!;

    /// <summary>The clip names of the sounds now listed, effects then music.</summary>
    public string[] Playing() =>
        Manager.sfxObjects.Concat(Manager.musicObjects).Select(e => e.obj.GetComponent<AudioSource>()!.clip!.name).ToArray();

    public void Dispose()
    {
        App.Dispose();
        if (folder != null) Directory.Delete(folder, recursive: true);
    }
}
