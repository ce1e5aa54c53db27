/*
 * Turns the words of a shell command into a verb with its arguments, or into a sentence saying why
 * they spell none. Parse judges only the form of the words; whether a sound of that name exists is
 * not checked here. RemoteCommandPost.Handle calls it before anything is queued: a null result is
 * answered at once as bad use with the error text, and a command waits for the main thread. Name,
 * Keys and Files stay at their defaults unless the verb uses them.
 */
using Platform.Hotkeys;

namespace SoundBoard;

/// <summary>
/// A command for the running board, as typed after the executable's name: <c>play NAME</c>, <c>stop</c>, <c>list</c>,
/// <c>add FILE...</c>, <c>bind NAME KEYS</c>, <c>unbind NAME</c>, <c>show</c>, <c>show hotkeys</c>. A name of several words may be given
/// unquoted.
/// </summary>
public sealed record RemoteCommand(RemoteVerb Verb, string Name = "", HotkeyChord? Keys = null, IReadOnlyList<string>? Files = null)
{
    public const string Usage = """
        commands (handed to the running board):
          play NAME           play the sound NAME (names match as the search does); starts a board when none runs
          stop                stop every sound
          list                print every sound's name and title, one a line
          add FILE...         add sound files to the library
          bind NAME KEYS      give the sound NAME the hotkey KEYS, such as ctrl+alt+1
          unbind NAME         take the sound NAME's hotkey away
          show                raise the board's window
          show hotkeys        raise it showing the hotkey settings
        exit status: 0 done, 1 no such sound, 2 bad use, 3 no board running
        """;

    /// <summary>The words as the command they spell; null, with <paramref name="error"/> saying why, when they spell none.</summary>
    public static RemoteCommand? Parse(IReadOnlyList<string> words, out string error)
    {
        error = "";
        if (words.Count == 0)
        {
            error = "No command given.";
            return null;
        }
        var rest = words.Skip(1).ToList();
        // Lets a name go unquoted: "play big boing" gives "big boing". Words of blanks only trim
        // to nothing and fail the guards below.
        var joined = string.Join(' ', rest).Trim();
        switch (words[0])
        {
            case "play" when joined.Length > 0:
                return new RemoteCommand(RemoteVerb.Play, joined);
            case "unbind" when joined.Length > 0:
                return new RemoteCommand(RemoteVerb.Unbind, joined);
            // Files stay separate words, since a path may itself hold spaces.
            case "add" when rest.Count > 0 && rest.All(f => f.Length > 0):
                return new RemoteCommand(RemoteVerb.Add, Files: rest);
            case "stop" when rest.Count == 0:
                return new RemoteCommand(RemoteVerb.Stop);
            case "list" when rest.Count == 0:
                return new RemoteCommand(RemoteVerb.List);
            case "show" when rest.Count == 0:
                return new RemoteCommand(RemoteVerb.Show);
            // The word travels in Name, which is empty for a plain show.
            case "show" when rest is ["hotkeys"]:
                return new RemoteCommand(RemoteVerb.Show, "hotkeys");
            case "bind" when rest.Count >= 2:
                {
                    // The last word is the keys and all before it the name: "bind big boing
                    // ctrl+alt+1" binds "big boing".
                    var name = string.Join(' ', rest.Take(rest.Count - 1)).Trim();
                    var keys = HotkeyChord.Parse(rest[^1], out error);
                    // The chord parser has already set error, so its reason is kept by returning
                    // here rather than breaking to the usage texts.
                    if (keys == null) return null;
                    if (name.Length == 0) break;
                    return new RemoteCommand(RemoteVerb.Bind, name, keys);
                }
            // A known verb whose guard failed gets its own usage text below, not "Unknown
            // command".
            case "play" or "unbind" or "add" or "stop" or "list" or "show" or "bind":
                break;
            default:
                error = $"Unknown command '{words[0]}'.";
                return null;
        }
        error = words[0] switch
        {
            "play" => "play takes the name of a sound: play NAME.",
            "unbind" => "unbind takes the name of a sound: unbind NAME.",
            "add" => "add takes one or more sound files: add FILE...",
            "bind" => "bind takes a sound's name and a hotkey: bind NAME KEYS, such as bind boing ctrl+alt+1.",
            "show" => "show takes nothing after it, or hotkeys: show hotkeys.",
            _ => $"{words[0]} takes nothing after it.",
        };
        return null;
    }
}
