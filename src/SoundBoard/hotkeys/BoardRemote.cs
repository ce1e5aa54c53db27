using Engine;
using Engine.Audio;
using Platform.Remote;

namespace SoundBoard;

/// <summary>
/// Carries out, on the main thread, what the shell's commands and the hotkeys ask of the board: play a sound by name,
/// stop every sound, list the sounds, bind and unbind hotkeys, show a view, raise the window.
/// </summary>
public sealed class BoardRemote
{
    private readonly World world;
    private readonly ClipLibrary clips;
    private readonly LibraryStore? library;
    private readonly List<(string name, string title)> shipped;

    // The remote of each world, for the parts built later (the options panel, a sound's panel) that offer hotkeys.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, BoardRemote> ofWorld = new();

    /// <param name="library">The user's own sounds, listed and played after the shipped ones under their ids.</param>
    /// <param name="raise">Brings the board's window to the front (the host's; nothing without a window).</param>
    public BoardRemote(World world, AppConfig config, ClipLibrary clips, HotkeyBindings bindings, Action? raise = null, LibraryStore? library = null)
    {
        this.world = world;
        this.clips = clips;
        this.library = library;
        Bindings = bindings;
        Raise = raise ?? (() => { });
        shipped = config.buttons1.Where(config.sounds.ContainsKey).Distinct().Select(n => (n, config.sounds[n].title)).ToList();
        ofWorld.AddOrUpdate(world, this);
    }

    /// <summary>The remote carrying out hotkeys in <paramref name="world"/>; null where none was made (no hotkeys offered).</summary>
    public static BoardRemote? Of(World world) => ofWorld.TryGetValue(world, out var remote) ? remote : null;

    public HotkeyBindings Bindings { get; }

    public Action Raise { get; set; }

    /// <summary>The global hotkeys, for the Hotkeys settings; null until they are set up.</summary>
    public HotkeyService? Hotkeys { get; set; }

    /// <summary>The board's sounds, (name, title), in the board's order, then the library's under their ids.</summary>
    public IReadOnlyList<(string name, string title)> Sounds =>
        library == null ? shipped : [.. shipped, .. library.Sounds.Select(s => (s.id, s.Title))];

    /// <summary>
    /// Whether the board can carry out commands: its screen is built with the sound manager (and the library's player
    /// where there is a library). Until then commands wait.
    /// </summary>
    public bool Ready => Kestro2DSoundManager.Instance is { IsDestroyed: false } && (library == null || LibraryPlayer.Instance is { IsDestroyed: false });

    /// <summary>
    /// Carries out a command; the answer to <c>play</c> comes once the sound has started (after its decoding, where that
    /// was still running) or could not, saying why. The rest answer at once.
    /// </summary>
    public Task<CommandReply> Carry(RemoteCommand command)
    {
        if (command.Verb != RemoteVerb.Play) return Task.FromResult(Execute(command));
        return Find(command.Name, out var reply) is { } name ? PlayAnswered(name) : Task.FromResult(reply);
    }

    /// <summary>Carries out a command at once; a <c>play</c> whose sound is still decoding is answered as done and plays when it is.</summary>
    public CommandReply Execute(RemoteCommand command)
    {
        switch (command.Verb)
        {
            case RemoteVerb.Play:
                {
                    if (Find(command.Name, out var reply) is not { } name) return reply;
                    var played = PlayAnswered(name);
                    return played.IsCompleted ? played.Result : new CommandReply(CommandStatus.Done, "");
                }
            case RemoteVerb.Stop:
                Run(HotkeyAction.StopAll);
                return new CommandReply(CommandStatus.Done, "");
            case RemoteVerb.List:
                return new CommandReply(CommandStatus.Done, string.Concat(Sounds.Select(s => $"{s.name}\t{s.title}\n")));
            case RemoteVerb.Show:
                if (command.Name == "hotkeys") HotkeysPanel.Open(world, this, Hotkeys);
                Raise();
                return new CommandReply(CommandStatus.Done, "");
            case RemoteVerb.Bind:
                {
                    if (Find(command.Name, out var reply) is not { } name) return reply;
                    var other = Bindings.Bind(command.Keys!, HotkeyAction.PlaySound(name));
                    return other == null
                        ? new CommandReply(CommandStatus.Done, "")
                        : new CommandReply(CommandStatus.BadUse, $"{command.Keys} is already the hotkey of {other}; unbind that first.");
                }
            case RemoteVerb.Unbind:
                {
                    if (Find(command.Name, out var reply) is not { } name) return reply;
                    Bindings.Unbind(HotkeyAction.PlaySound(name));
                    return new CommandReply(CommandStatus.Done, "");
                }
            default:
                {
                    if (world.FindObjectsOfType<LibraryImportPanel>().FirstOrDefault(p => !p.IsDestroyed) is not { } import)
                        return new CommandReply(CommandStatus.BadUse, "add is not available: this board shows no sound library to add files to.");
                    import.Import([.. command.Files!]);
                    return new CommandReply(CommandStatus.Done, $"Adding {command.Files!.Count} item(s) to the library; the board shows how it goes.");
                }
        }
    }

    /// <summary>Does what a hotkey asks; false when it cannot be done here (no board showing, an unknown sound).</summary>
    public bool Run(HotkeyAction action)
    {
        switch (action.Kind)
        {
            case HotkeyActionKind.Play:
                return Play(action.Argument);
            case HotkeyActionKind.StopAll:
                if (Kestro2DSoundManager.Instance == null) return false;
                // The library's player fades every sound out as its stop button does; without it they stop at once.
                if (LibraryPlayer.Instance is { } player) player.StopAll();
                else Kestro2DSoundManager.StopAllSFX();
                return true;
            case HotkeyActionKind.VirtualMic:
                return AudioSwitches.ToggleVirtualMic(world);
            case HotkeyActionKind.MicMute:
                return AudioSwitches.ToggleMicMute(world);
            default:
                return ShowTab(action);
        }
    }

    /// <summary>
    /// Shows the library's tab the action names (the board, Favourites, My sounds, a category); without the library's
    /// tabs the board and its favourites view still switch.
    /// </summary>
    private bool ShowTab(HotkeyAction action)
    {
        if (action.TabName is not { } tab) return false;
        if (world.FindObjectsOfType<LibraryTabs>().FirstOrDefault() is { } tabs)
        {
            if (!tabs.Tabs.Contains(tab)) return false;
            tabs.Select(tab);
            return true;
        }
        var board = world.FindObjectsOfType<PanelIcons>().FirstOrDefault();
        if (board == null || tab is not (LibraryTabs.BoardTab or LibraryTabs.FavouritesTab)) return false;
        if (tab == LibraryTabs.FavouritesTab) board.DisplayFavIcons();
        else board.ExitFavIcons();
        return true;
    }

    /// <summary>
    /// The views a hotkey can show beyond the board and its favourites, with their labels: My sounds and each category,
    /// where the library's tabs are shown.
    /// </summary>
    public IEnumerable<(HotkeyAction action, string label)> LibraryViews()
    {
        if (world.FindObjectsOfType<LibraryTabs>().FirstOrDefault() is not { } tabs) yield break;
        foreach (var tab in tabs.Tabs)
        {
            if (tab == LibraryTabs.MySoundsTab) yield return (new HotkeyAction(HotkeyActionKind.Tab, "mine"), "Show my sounds");
            else if (tab is not (LibraryTabs.BoardTab or LibraryTabs.FavouritesTab)) yield return (HotkeyAction.ShowCategory(tab), "Show " + tab);
        }
    }

    /// <summary>
    /// The sound a typed name means: the one whose name is the query (case and accents aside), else those whose titles
    /// the search finds, when one matches better than the rest.
    /// </summary>
    internal IReadOnlyList<string> Match(string query)
    {
        var all = Sounds;
        var q = SoundTitleMatch.Fold(query);
        if (q.Length == 0) return [];
        var named = all.Where(s => SoundTitleMatch.Fold(s.name) == q).Select(s => s.name).ToList();
        if (named.Count > 0) return named;
        var scored = all.Select(s => (s.name, score: SoundTitleMatch.Score(SoundTitleMatch.Fold(s.title), q))).Where(s => s.score >= 0).ToList();
        if (scored.Count == 0) return [];
        var best = scored.Max(s => s.score);
        return scored.Where(s => s.score == best).Select(s => s.name).ToList();
    }

    private string? Find(string query, out CommandReply reply)
    {
        var found = Match(query);
        reply = found.Count switch
        {
            0 => new CommandReply(CommandStatus.NoSuchSound, $"No sound is called '{query}'. 'list' shows them all."),
            1 => new CommandReply(CommandStatus.Done, ""),
            _ => new CommandReply(CommandStatus.NoSuchSound, $"'{query}' could be any of: {string.Join(", ", found)}."),
        };
        return found.Count == 1 ? found[0] : null;
    }

    /// <summary>
    /// Plays the sound as a press of its icon or tile does, in its play mode, spinning the icon when it is shown;
    /// false without a sound manager or for an unknown name.
    /// </summary>
    private bool Play(string name)
    {
        var played = PlayAnswered(name);
        return !played.IsCompleted || played.Result.Status == CommandStatus.Done;
    }

    /// <summary>
    /// Plays the sound as <see cref="Play"/> says; the answer comes when it started, or says why it could not (no sound
    /// manager, an unknown name, a file that cannot be decoded). A library sound still decoding plays when its decoding
    /// ends, however long that took: a command is not a tap that may be dropped for coming late.
    /// </summary>
    private Task<CommandReply> PlayAnswered(string name)
    {
        var manager = Kestro2DSoundManager.Instance;
        if (manager == null) return Task.FromResult(NotPlayed(name, "the board has no sound manager"));
        if (library?.Find(name) is { } own)
        {
            if (LibraryPlayer.Instance is not { } player) return Task.FromResult(NotPlayed(name, "the library's player is not there"));
            var load = player.Load(own);
            if (load.IsCompleted) return Task.FromResult(PressLoaded(player, own, load.Result));
            var answer = new TaskCompletionSource<CommandReply>(TaskCreationOptions.RunContinuationsAsynchronously);
            player.WhenDone(load, clip => answer.TrySetResult(PressLoaded(player, own, clip)),
                e => answer.TrySetResult(NotPlayed(name, e.Message)));
            return answer.Task;
        }
        if (!shipped.Any(s => s.name == name)) return Task.FromResult(NotPlayed(name, "it is not on this board"));
        var started = new TaskCompletionSource<CommandReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        clips.WhenLoaded(manager, name, clip =>
        {
            if (LibraryPlayer.Instance?.PressShipped(name, clip) != true) Kestro2DSoundManager.PlaySFX(clip);
            started.TrySetResult(new CommandReply(CommandStatus.Done, ""));
        }, reason => started.TrySetResult(NotPlayed(name, reason)));
        if (world.Find(name)?.GetComponent<ButtonSoundEffect>() is { iconToAnimate: { } icon } effect)
        {
            effect.InitRotation = true;
            icon.Rect.LocalRotation = Quaternion.identity;
        }
        return started.Task;
    }

    // The decoding is done here, so the press plays at once (or stops, for a second press that stops).
    private static CommandReply PressLoaded(LibraryPlayer player, LibrarySound sound, AudioClip? clip)
    {
        if (clip == null) return NotPlayed(sound.id, player.Failures.GetValueOrDefault(sound.id) ?? "its file cannot be read");
        player.Press(sound);
        return new CommandReply(CommandStatus.Done, "");
    }

    private static CommandReply NotPlayed(string name, string reason) => new(CommandStatus.NoSuchSound, $"'{name}' cannot be played: {reason}.");
}
