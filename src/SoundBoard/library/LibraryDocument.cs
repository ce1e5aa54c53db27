namespace SoundBoard;

/// <summary>What library.json holds: the imported sounds, in the order they were added, and the shipped sounds' settings by name.</summary>
public sealed class LibraryDocument
{
    public int version { get; set; } = 1;
    public List<LibrarySound> sounds { get; set; } = new();
    public Dictionary<string, SoundSettings> shipped { get; set; } = new(StringComparer.Ordinal);
}
