using Engine;

namespace SoundBoard;

/// <summary>
/// Takes the pictures out of a drop onto the window: a PNG or JPEG dropped on a sound's tile (an own sound's or a
/// shipped one's) becomes that sound's icon; the rest of the drop goes on to the import. A drop event tells no
/// position, so the pointer's position at the drop finds the tile.
/// </summary>
public sealed class IconDrop
{
    public LibraryStore? store;
    public LibraryGrid? grid;
    public PanelIcons? board;
    public AppConfig? config;

    /// <summary>Told once a sound's icon changed, to draw the views again.</summary>
    public Action? changed;

    /// <summary>Says what was done with the pictures, or why not.</summary>
    public Action<string>? say;

    /// <summary>The last answer given, for the log and tests.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>Handles the pictures of a drop at <paramref name="at"/> and returns the paths left for the import.</summary>
    public string[] Take(IReadOnlyList<string> dropped, Vector2 at, ILog log)
    {
        var pictures = dropped.Where(SoundIcon.LooksLikePicture).ToArray();
        if (pictures.Length == 0 || store == null) return dropped.ToArray();
        var rest = dropped.Where(p => !SoundIcon.LooksLikePicture(p)).ToArray();
        if (!SoundUnder.Find(grid, board, at, out var sound, out var shipped))
        {
            Say(log, "To give a sound a picture, drop it onto the sound's tile.");
            return rest;
        }
        // One tile takes one picture: the first that can be shown.
        var reasons = new List<string>();
        foreach (var picture in pictures)
        {
            var file = SoundIcon.Adopt(store, picture, out var reason);
            if (file == null)
            {
                reasons.Add(reason!);
                continue;
            }
            string title;
            if (sound != null)
            {
                sound.icon = file;
                store.Changed();
                title = sound.Title;
            }
            else
            {
                var settings = store.ShippedSettings(shipped!);
                settings.icon = file;
                store.SetShippedSettings(shipped!, settings);
                title = (config != null ? BoardItem.Shipped(config, shipped!, store)?.Title : null) ?? shipped!;
            }
            store.Save();
            changed?.Invoke();
            Say(log, $"\"{title}\" has a new picture.");
            return rest;
        }
        Say(log, $"The icon is unchanged: {string.Join("; ", reasons)}");
        return rest;
    }

    private void Say(ILog log, string message)
    {
        LastMessage = message;
        log.Info($"Library: {message}");
        say?.Invoke(message);
    }
}
