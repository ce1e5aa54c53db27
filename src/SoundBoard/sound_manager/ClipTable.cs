using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// Clips by name, filled in as a list of names beside a list of clips. Names match exactly and case-sensitively; when a
/// name occurs twice the later clip wins.
/// </summary>
public abstract class ClipTable
{
    private readonly List<string> keys = new();
    private readonly List<AudioClip> values = new();
    private readonly Dictionary<string, AudioClip> lookup = new(StringComparer.Ordinal);

    protected ClipTable() { }

    /// <summary>A table from parallel lists; a clip without a name (or a name without a clip) is left out.</summary>
    protected ClipTable(IEnumerable<string> names, IEnumerable<AudioClip> clips)
    {
        foreach (var (name, clip) in names.Zip(clips)) Add(name, clip);
    }

    public IReadOnlyList<string> Keys => keys;
    public IReadOnlyList<AudioClip> Values => values;
    public int Count => lookup.Count;

    public void Add(string name, AudioClip clip)
    {
        keys.Add(name);
        values.Add(clip);
        lookup[name] = clip;
    }

    public bool ContainsKey(string name) => lookup.ContainsKey(name);

    public bool TryGetValue(string name, out AudioClip clip) => lookup.TryGetValue(name, out clip!);

    /// <exception cref="KeyNotFoundException">No clip has this name; the message names it.</exception>
    public AudioClip this[string name] =>
        lookup.TryGetValue(name, out var clip)
            ? clip
            : throw new KeyNotFoundException($"{GetType().Name} holds no clip named '{name}'.");
}
