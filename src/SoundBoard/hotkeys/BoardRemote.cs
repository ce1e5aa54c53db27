using Engine;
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
    private readonly List<(string name, string title)> sounds;

    /// <param name="raise">Brings the board's window to the front (the host's; nothing without a window).</param>
    public BoardRemote(World world, AppConfig config, ClipLibrary clips, HotkeyBindings bindings, Action? raise = null)
    {
        this.world = world;
        this.clips = clips;
        Bindings = bindings;
        Raise = raise ?? (() => { });
        sounds = config.buttons1.Where(config.sounds.ContainsKey).Distinct().Select(n => (n, config.sounds[n].title)).ToList();
    }

    public HotkeyBindings Bindings { get; }

    public Action Raise { get; set; }

    /// <summary>The global hotkeys, for the Hotkeys settings; null until they are set up.</summary>
    public HotkeyService? Hotkeys { get; set; }

    /// <summary>The board's sounds, (name, title), in the board's order.</summary>
    public IReadOnlyList<(string name, string title)> Sounds => sounds;

    public CommandReply Execute(RemoteCommand command)
    {
        switch (command.Verb)
        {
            case RemoteVerb.Play:
                {
                    if (Find(command.Name, out var reply) is not { } name) return reply;
                    return Play(name) ? new CommandReply(CommandStatus.Done, "") : new CommandReply(CommandStatus.NoSuchSound, $"'{name}' cannot be played here.");
                }
            case RemoteVerb.Stop:
                Run(HotkeyAction.StopAll);
                return new CommandReply(CommandStatus.Done, "");
            case RemoteVerb.List:
                return new CommandReply(CommandStatus.Done, string.Concat(sounds.Select(s => $"{s.name}\t{s.title}\n")));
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
                return new CommandReply(CommandStatus.BadUse, "add is not available: this board has no sound library to add files to yet.");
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
                Kestro2DSoundManager.StopAllSFX();
                return true;
            default:
                var board = world.FindObjectsOfType<PanelIcons>().FirstOrDefault();
                if (board == null) return false;
                if (action.Argument == "favs") board.DisplayFavIcons();
                else board.ExitFavIcons();
                return true;
        }
    }

    private string? Find(string query, out CommandReply reply)
    {
        var found = SoundNameMatcher.Match(query, sounds);
        reply = found.Count switch
        {
            0 => new CommandReply(CommandStatus.NoSuchSound, $"No sound is called '{query}'. 'list' shows them all."),
            1 => new CommandReply(CommandStatus.Done, ""),
            _ => new CommandReply(CommandStatus.NoSuchSound, $"'{query}' could be any of: {string.Join(", ", found)}."),
        };
        return found.Count == 1 ? found[0] : null;
    }

    /// <summary>Plays the sound as a tap on its icon does, spinning the icon when it is shown; false without a sound manager.</summary>
    private bool Play(string name)
    {
        var manager = Kestro2DSoundManager.Instance;
        if (manager == null || !sounds.Any(s => s.name == name)) return false;
        clips.WhenLoaded(manager, name, clip => Kestro2DSoundManager.PlaySFX(clip));
        if (world.Find(name)?.GetComponent<ButtonSoundEffect>() is { iconToAnimate: { } icon } effect)
        {
            effect.InitRotation = true;
            icon.Rect.LocalRotation = Quaternion.identity;
        }
        return true;
    }
}
