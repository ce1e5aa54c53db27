/*
 * Runs library commands end to end on a headless board: words are parsed into a RemoteCommand, a
 * BoardRemote carries it out, and the tests look at the store, the reply and the sounds in
 * Kestro2DSoundManager. The main screen and the remote are built over the same world, config, clip
 * library and store, so a file added by command can then be listed and played. Frames pass only
 * when a test runs the host, so imports and decoding are waited for with RunUntil. Do gives its
 * reply at once, while Carry gives a task that may need more frames to complete.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Engine.Tests.Audio;
using SoundBoard.Tests.Board;
using SoundBoard.Tests.Library;

namespace SoundBoard.Tests.Hotkeys;

/// <summary>The commands over a board with a library: add imports through it, and its sounds are listed and played by title.</summary>
public sealed class LibraryCommandTests : IDisposable
{
    private readonly LibraryFolder folder = new();
    private readonly LibraryStore store;
    private readonly HeadlessHost host;
    private readonly BoardRemote remote;

    /// <summary>
    /// The accepted privacy key is stored before the host is created with those preferences, and
    /// the static favIcons is emptied so nothing carries over from a test before. The screen has to
    /// be registered before it can be loaded by name.
    /// </summary>
    public LibraryCommandTests()
    {
        store = folder.Open();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
        PanelIcons.favIcons.Clear();
        host = new HeadlessHost(1080, 1920, 420, prefs: prefs);
        var config = new AppConfig();
        config.sounds["boing"] = new SoundEntry { title = "Boing", icon = "icons/x.png", clip = "boing.ogg" };
        config.buttons1 = ["boing"];
        var clips = new Dictionary<string, AudioClip> { ["boing"] = BoardFixture.Clip("boing", 2f), ["iconclick"] = BoardFixture.Clip("iconclick", 0.05f) };
        var library = new ClipLibrary(host.World, clips);
        MainScreen.Register(host.World, config, library, null, store);
        host.LoadScreen(ScreenNames.Main);
        host.Run(0.2);
        remote = new BoardRemote(host.World, config, library, new HotkeyBindings(prefs, host.World.Log), null, store);
    }

    /// <summary>
    /// Goes in reverse of construction: the host's screen uses the store, and the store's files lie
    /// in the folder.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        store.Dispose();
        folder.Dispose();
    }

    private global::Platform.Remote.CommandReply Do(params string[] words) => remote.Execute(RemoteCommand.Parse(words, out _)!);

    /// <summary>
    /// The limit is 30 s of real time, not of the host's clock. Reaching it does not throw; the
    /// assertion after the call is what fails.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done() && limit.Elapsed < TimeSpan.FromSeconds(30)) host.Run(0.05);
    }

    [Fact]
    public void AddImportsAndTheNewSoundIsListedAndPlayedByItsTitle()
    {
        var file = folder.Put("Crème Brûlée.wav", WavBytes.Encode(SoundFileBytes.Tone(1.5, 1, 22050), 1, 22050, 16));
        Assert.Equal(0, Do("add", file).Status);
        RunUntil(() => store.Count == 1);
        var sound = Assert.Single(store.Sounds);
        // A library sound is listed after the shipped one, by its id, a tab and its title.
        Assert.EndsWith($"{sound.id}\t{sound.Title}\n", Do("list").Text);
        Assert.StartsWith("boing\tBoing\n", Do("list").Text);

        // Decoded first: the headless clock runs far ahead of a worker's decoding, and a press drops a sound that comes late.
        var decoded = LibraryPlayer.Instance!.Load(sound);
        RunUntil(() => decoded.IsCompleted);
        // The title is Crème Brûlée, so this also checks that case and accents do not count in a
        // match.
        Assert.Equal(0, Do("play", "creme brulee").Status);
        RunUntil(() => Kestro2DSoundManager.Instance!.sfxObjects.Count > 0);
        Assert.Single(Kestro2DSoundManager.Instance!.sfxObjects);
        Assert.Equal(0, Do("stop").Status);
    }

    [Fact]
    public async Task APlayCommandWaitsForAFirstDecodingThatOutlastsATap()
    {
        var file = folder.Put("Late.wav", WavBytes.Encode(SoundFileBytes.Tone(1.5, 1, 22050), 1, 22050, 16));
        Do("add", file);
        RunUntil(() => store.Count == 1);
        var answer = remote.Carry(RemoteCommand.Parse(["play", "late"], out _)!);
        // A second of frames before the decoding is looked at: a tap would be dropped by now.
        host.Run(1.0);
        RunUntil(() => answer.IsCompleted);
        Assert.Equal(0, (await answer).Status);
        RunUntil(() => Kestro2DSoundManager.Instance!.sfxObjects.Count > 0);
        Assert.Single(Kestro2DSoundManager.Instance!.sfxObjects);
    }

    [Fact]
    public async Task APlayOfAFileThatCannotBeDecodedSaysWhy()
    {
        var file = folder.Put("Broken.wav", WavBytes.Encode(SoundFileBytes.Tone(1.5, 1, 22050), 1, 22050, 16));
        Do("add", file);
        RunUntil(() => store.Count == 1);
        // The import has already succeeded here. Overwriting the library's own copy with three
        // bytes makes the decoding fail at play, not at add.
        File.WriteAllBytes(store.PathOf(store.Sounds.Single()), [1, 2, 3]);
        var answer = remote.Carry(RemoteCommand.Parse(["play", "broken"], out _)!);
        RunUntil(() => answer.IsCompleted);
        var reply = await answer;
        Assert.Equal(1, reply.Status);
        Assert.StartsWith("'" + store.Sounds.Single().id + "' cannot be played: ", reply.Text);
    }
}
