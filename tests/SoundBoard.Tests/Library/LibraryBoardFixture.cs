using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Engine.Tests.Audio;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Library;

/// <summary>The main screen on the headless host with a library in a temp folder: "s0".."s5" shipped, own sounds imported by drops.</summary>
internal sealed class LibraryBoardFixture : IDisposable
{
    public LibraryBoardFixture(bool withLibrary = true, int width = 540, int height = 960)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
        PanelIcons.favIcons.Clear();
        Host = new HeadlessHost(width, height, 96, prefs: prefs);
        var clips = new Dictionary<string, AudioClip>();
        var config = new AppConfig();
        for (var i = 0; i < 6; i++)
        {
            var name = "s" + i;
            clips[name] = BoardFixture.Clip(name, 1);
            config.sounds[name] = new SoundEntry { title = "Sound " + i, icon = "icons/x.png", clip = name + ".ogg" };
        }
        clips["iconclick"] = BoardFixture.Clip("iconclick", 0.05f);
        config.buttons1 = config.sounds.Keys.ToList();
        Store = withLibrary ? Folder.Open() : null;
        MainScreen.Register(Host.World, config, new ClipLibrary(Host.World, clips), library: Store);
        Host.LoadScreen(ScreenNames.Main);
        Host.Run(0.2);
    }

    public LibraryFolder Folder { get; } = new();
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LibraryStore? Store { get; }
    public LibraryTabs Tabs => World.Find("Canvas")!.GetComponent<LibraryTabs>()!;
    public LibraryGrid Grid => World.Find("LibraryUI")!.GetComponent<LibraryGrid>()!;
    public LibraryImportPanel Import => World.Find("LibraryImport")!.GetComponent<LibraryImportPanel>()!;
    public LibraryPlayer Player => LibraryPlayer.Instance!;

    public static byte[] Wav(double seconds, float level = 0.5f) => WavBytes.Encode(SoundFileBytes.Tone(seconds, 1, 48000, 440, level), 1, 48000, 16);

    /// <summary>Drops the paths onto the window and steps until the import has ended.</summary>
    public ImportSummary Drop(params string[] paths)
    {
        World.Input.QueueFileDrop(paths);
        Host.Step();
        Until(() => !Import.Busy);
        return Import.Last!;
    }

    /// <summary>Steps frames until the condition holds (20 s of real time at most; what is waited for runs on workers).</summary>
    public void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition never held");
            Thread.Sleep(2);
            Host.Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Store?.Dispose();
        Folder.Dispose();
    }
}
