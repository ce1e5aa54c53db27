using Engine;

namespace SoundBoard;

/// <summary>
/// Takes the pictures out of a drop onto the window: a PNG or JPEG dropped on a sound's tile (an own sound's or a
/// shipped one's) becomes that sound's icon; the rest of the drop goes on to the import. A drop event tells no
/// position, so the pointer's position at the drop finds the tile. A picture is checked, decoded and copied on a
/// worker, one drop after another, and shown once the window has it ready: the tile keeps its icon until then.
/// </summary>
public sealed class IconDrop
{
    public LibraryStore? store;
    public LibraryGrid? grid;
    public PanelIcons? board;
    public AppConfig? config;

    /// <summary>The component the work is done for: its results come on the main thread while it lives.</summary>
    public Component? owner;

    /// <summary>Told once a sound's icon changed, with the shipped sound's name (null for an own sound), to show it.</summary>
    public Action<string?>? changed;

    /// <summary>Says what was done with the pictures, or why not.</summary>
    public Action<string>? say;

    private Task tail = Task.CompletedTask;
    private int pending;

    /// <summary>The last answer given, for the log and tests.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>A picture dropped is still being checked or readied.</summary>
    public bool Busy => pending > 0;

    /// <summary>Handles the pictures of a drop at <paramref name="at"/> and returns the paths left for the import.</summary>
    public string[] Take(IReadOnlyList<string> dropped, Vector2 at, ILog log)
    {
        var pictures = dropped.Where(SoundIcon.LooksLikePicture).ToArray();
        if (pictures.Length == 0 || store == null || owner == null) return dropped.ToArray();
        var rest = dropped.Where(p => !SoundIcon.LooksLikePicture(p)).ToArray();
        if (!SoundUnder.Find(grid, board, at, out var sound, out var shipped))
        {
            Say(log, "To give a sound a picture, drop it onto the sound's tile.");
            return rest;
        }
        var library = store;
        var before = tail;
        // After the drop before it, so two drops onto one tile end in the order they came.
        var work = before.ContinueWith(_ => AdoptFirst(library, pictures), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        tail = work;
        pending++;
        owner.WhenDone(work, adopted => Adopted(adopted, sound, shipped, log), e =>
        {
            pending--;
            Say(log, $"The icon is unchanged: {e.Message}");
        });
        return rest;
    }

    // One tile takes one picture: the first that can be shown.
    private static (string? File, string Reasons) AdoptFirst(LibraryStore store, string[] pictures)
    {
        var reasons = new List<string>();
        foreach (var picture in pictures)
        {
            var file = SoundIcon.Adopt(store, picture, out var reason);
            if (file != null) return (file, "");
            reasons.Add(reason!);
        }
        return (null, string.Join("; ", reasons));
    }

    private void Adopted((string? File, string Reasons) adopted, LibrarySound? sound, string? shipped, ILog log)
    {
        if (adopted.File is not { } file || store == null || owner == null)
        {
            pending--;
            Say(log, $"The icon is unchanged: {adopted.Reasons}");
            return;
        }
        var full = Path.Combine(store.DataFolder, file);
        var edge = grid?.TileEdge > 0 ? grid.TileEdge : 256;
        var ready = owner.World.UI.PreparePicture(full, new Vector2(edge, edge));
        owner.RunAsync(_ => ready, () => Apply(file, sound, shipped, log), _ => Apply(file, sound, shipped, log));
    }

    private void Apply(string file, LibrarySound? sound, string? shipped, ILog log)
    {
        if (store == null || owner == null)
        {
            pending--;
            return;
        }
        string? old;
        string title;
        if (sound != null)
        {
            if (!store.Contains(sound.id))
            {
                // Removed while its picture was readied: nobody shows the picture.
                store.ForgetPicture(file);
                pending--;
                return;
            }
            old = sound.icon;
            sound.icon = file;
            store.Changed();
            title = sound.Title;
        }
        else
        {
            var settings = store.ShippedSettings(shipped!);
            old = settings.icon;
            settings.icon = file;
            store.SetShippedSettings(shipped!, settings);
            title = (config != null ? BoardItem.Shipped(config, shipped!, store)?.Title : null) ?? shipped!;
        }
        if (old != null && old != file) store.ForgetPicture(old);
        changed?.Invoke(shipped);
        Say(log, $"\"{title}\" has a new picture.");
        // Written on a worker: the write waits for the disk, which can take a frame's length or more.
        var library = store;
        owner.RunAsync(_ => Task.Run(() => library.Save()), _ => pending--, _ => pending--);
    }

    private void Say(ILog log, string message)
    {
        LastMessage = message;
        log.Info($"Library: {message}");
        say?.Invoke(message);
    }
}
