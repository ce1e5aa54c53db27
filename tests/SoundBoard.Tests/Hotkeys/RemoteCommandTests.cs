/*
 * Covers the commands in two stages. RemoteCommandTests checks the parser alone: words become a
 * verb, a name and keys, or null with an error. BoardRemoteTests parses a typed line and executes
 * it on a headless board with four titled sounds, then checks the reply status and text, the
 * sounds playing after a few frames, and the hotkey entries written to the preferences. Its last
 * tests also read those entries back through a fresh HotkeyBindings.
 */
using Engine;
using Engine.Audio;
using Engine.Store;
using Platform.Hotkeys;
using Platform.Remote;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Hotkeys;

public class RemoteCommandTests
{
    [Theory]
    [InlineData("play boing", RemoteVerb.Play, "boing", null)]
    [InlineData("play air horn", RemoteVerb.Play, "air horn", null)]
    [InlineData("stop", RemoteVerb.Stop, "", null)]
    [InlineData("list", RemoteVerb.List, "", null)]
    [InlineData("show", RemoteVerb.Show, "", null)]
    [InlineData("show hotkeys", RemoteVerb.Show, "hotkeys", null)]
    [InlineData("unbind air horn", RemoteVerb.Unbind, "air horn", null)]
    [InlineData("bind air horn Ctrl+Alt+1", RemoteVerb.Bind, "air horn", "ctrl+alt+1")]
    public void CommandsReadAsTheyAreTyped(string typed, RemoteVerb verb, string name, string? keys)
    {
        // A name may span several words. For bind the last word is the hotkey and the words
        // between are the name, so "bind air horn Ctrl+Alt+1" gives "air horn" and keys that print
        // in lower case.
        var c = RemoteCommand.Parse(typed.Split(' '), out var error);
        Assert.True(c != null, error);
        Assert.Equal((verb, name, keys), (c.Verb, c.Name, c.Keys?.ToString()));
    }

    [Theory]
    [InlineData("", "No command given")]
    [InlineData("jump", "Unknown command 'jump'")]
    [InlineData("play", "play takes the name of a sound")]
    [InlineData("stop now", "stop takes nothing after it")]
    [InlineData("list all", "list takes nothing after it")]
    [InlineData("show options", "show takes nothing after it, or hotkeys")]
    [InlineData("add", "add takes one or more sound files")]
    [InlineData("bind boing", "bind takes a sound's name and a hotkey")]
    [InlineData("bind boing ctrl+banana", "'banana' in 'ctrl+banana' is not a key name")]
    [InlineData("unbind", "unbind takes the name of a sound")]
    public void BadUseIsRefusedSayingWhy(string typed, string message)
    {
        // Splitting an empty string gives one empty word, not none, so the case without a command
        // passes an empty array instead.
        Assert.Null(RemoteCommand.Parse(typed.Length == 0 ? [] : typed.Split(' '), out var error));
        Assert.Contains(message, error);
    }
}

/// <summary>The commands carried out on the headless board.</summary>
public sealed class BoardRemoteTests : IDisposable
{
    private readonly BoardFixture board;
    private readonly BoardRemote remote;
    private readonly MemoryPreferenceStore prefs = new();
    /// <summary>
    /// Counts the calls of the callback given to the remote, which the show command makes.
    /// </summary>
    private int raised;

    /// <summary>
    /// Sounds s0 to s3 get titles that test the matching: two share the word Horn, one has an
    /// accent and one has punctuation.
    /// </summary>
    public BoardRemoteTests()
    {
        AppConfig config = null!;
        board = new BoardFixture(sounds: 4, prefs: prefs, configure: c =>
        {
            string[] titles = ["Air Horn", "Éclair", "Big Horn", "Ta-da!"];
            for (var i = 0; i < titles.Length; i++) c.sounds["s" + i].title = titles[i];
            config = c;
        });
        var clips = config.sounds.Keys.ToDictionary(n => n, n => BoardFixture.Clip(n, 2f));
        remote = new BoardRemote(board.World, config, new ClipLibrary(board.World, (IReadOnlyDictionary<string, AudioClip>)clips),
            new HotkeyBindings(prefs, board.World.Log), () => raised++);
    }

    public void Dispose() => board.Dispose();

    private CommandReply Do(string typed) => remote.Execute(RemoteCommand.Parse(typed.Split(' '), out _)!);

    private int Playing => Kestro2DSoundManager.Instance!.sfxObjects.Count;

    /// <summary>
    /// A name or whole title that is equal wins alone; otherwise the sounds that contain the query
    /// are given in board order. So "air horn" finds only s0, while "horn" equals no title and
    /// finds s0 and s2. Case does not count, an underscore reads as a space, and a blank query
    /// finds nothing.
    /// </summary>
    [Theory]
    [InlineData("ÉCLAIR", "s1")]
    [InlineData("éclair", "s1")]
    [InlineData("air horn", "s0")]
    [InlineData("air_horn", "s0")]
    [InlineData("TA-DA!", "s3")]
    [InlineData("horn", "s0,s2")]
    [InlineData("big", "s2")]
    [InlineData("S2", "s2")]
    [InlineData("nothing", "")]
    [InlineData("  ", "")]
    public void NamesMatchAsTheSearchDoesANameOrAnEqualTitleFirst(string query, string found) =>
        Assert.Equal(found, string.Join(',', remote.Match(query)));

    /// <summary>
    /// A query that fits several sounds is refused like one that fits none, so "play horn" starts
    /// nothing. The add line parses but is answered with BadUse, as this remote is built without a
    /// library store.
    /// </summary>
    [Theory]
    [InlineData("play eclair", CommandStatus.Done, 1)]
    [InlineData("play s2", CommandStatus.Done, 1)]
    [InlineData("play horn", CommandStatus.NoSuchSound, 0)]
    [InlineData("play nosuch", CommandStatus.NoSuchSound, 0)]
    [InlineData("add /tmp/x.ogg", CommandStatus.BadUse, 0)]
    public void PlayFindsOneSoundOrSaysWhy(string typed, int status, int plays)
    {
        var reply = Do(typed);
        Assert.Equal(status, reply.Status);
        Assert.Equal(status == CommandStatus.Done, reply.Text.Length == 0);
        // A play shows among the playing sounds only after frames have run.
        board.Host.Run(0.1);
        Assert.Equal(plays, Playing);
    }

    [Fact]
    public void StopEndsWhatPlaysAndListNamesEverySound()
    {
        Do("play s0");
        Do("play s3");
        board.Host.Run(0.1);
        Assert.Equal(2, Playing);
        Assert.Equal(CommandStatus.Done, Do("stop").Status);
        board.Host.Run(0.1);
        Assert.Equal(0, Playing);
        Assert.Equal("s0\tAir Horn\ns1\tÉclair\ns2\tBig Horn\ns3\tTa-da!\n", Do("list").Text);
        Do("show");
        // The play, stop and list commands before it did not raise the window; only show did.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void BindingsAreStoredRefuseAConflictAndReadBack()
    {
        Assert.Equal(CommandStatus.Done, Do("bind eclair ctrl+alt+1").Status);
        // The same chord with its modifiers in another order still conflicts, and the reply prints
        // it in the stored order.
        var conflict = Do("bind s2 alt+ctrl+1");
        Assert.Equal((CommandStatus.BadUse, "ctrl+alt+1 is already the hotkey of play:s1; unbind that first."), (conflict.Status, conflict.Text));
        // A new hotkey for s1 replaces its old one, which frees ctrl+alt+1 for s2 in the next
        // step. That is why two entries are stored and not three.
        Assert.Equal(CommandStatus.Done, Do("bind s1 f5").Status);
        Assert.Equal(CommandStatus.Done, Do("bind s2 ctrl+alt+1").Status);
        Assert.Equal(("2", "f5 play:s1", "ctrl+alt+1 play:s2"), (prefs.GetInt(HotkeyBindings.CountKey).ToString(), prefs.GetString("hotkeysList_0"), prefs.GetString("hotkeysList_1")));
        Do("unbind s1");
        // A second HotkeyBindings over the same preferences sees only what was written, so this
        // proves that the unbind was stored.
        var again = new HotkeyBindings(prefs, new MemoryLog());
        Assert.Equal("ctrl+alt+1 play:s2", string.Join(";", again.All.Select(b => $"{b.keys} {b.action}")));
    }

    [Fact]
    public void StoredEntriesThatDoNotReadAreLeftOutAndTheRestWork()
    {
        var store = new MemoryPreferenceStore();
        // The first three entries do not read: a bad key, an unknown action and no chord with an
        // action. Then the first use wins: "f2 play:s2" repeats the chord f2, and "f3 play:s1"
        // repeats an action that f2 already has.
        string[] entries = ["ctrl+banana play:s0", "f1 dance", "nonsense", "f2 play:s1", "f2 play:s2", "f3 play:s1", "f4 stop", "f5 tab:favs"];
        store.SetInt(HotkeyBindings.CountKey, entries.Length);
        for (var i = 0; i < entries.Length; i++) store.SetString(HotkeyBindings.ListKey + i, entries[i]);
        var log = new MemoryLog();
        var read = new HotkeyBindings(store, log);
        Assert.Equal("f2 play:s1;f4 stop;f5 tab:favs", string.Join(";", read.All.Select(b => $"{b.keys} {b.action}")));
        // Five of the eight entries are left out but only three warnings are logged, as many as
        // there are entries that do not read.
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count());
        Assert.Equal(HotkeyAction.StopAll, read.For(HotkeyChord.Parse("f4", out _)!));
    }
}
