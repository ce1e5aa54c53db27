namespace SoundBoard;

/// <summary>
/// One sound as the library's grid shows it: a library sound (with its drawn tile) or a shipped one (with its icon),
/// as search results mix them.
/// </summary>
/// <param name="Name">The tile's object name: a shipped sound's name, or "sound-" and the start of a library sound's hash.</param>
public sealed record BoardItem(string Name, string Title, string? Picture, LibrarySound? Sound)
{
    public static BoardItem Of(LibrarySound sound) => new(LibraryGrid.TileName(sound), sound.Title, null, sound);

    /// <summary>A shipped sound by its name, with its icon; null for a name the config has no sound for.</summary>
    public static BoardItem? Shipped(AppConfig config, string name, LibraryStore? store = null) =>
        config.sounds.TryGetValue(name, out var entry)
            ? new BoardItem(name, store?.ShippedSettings(name).title ?? (string.IsNullOrEmpty(entry.title) ? name : entry.title), config.Asset(entry.icon), null)
            : null;
}
