namespace Platform.Services;

/// <summary>A set of text settings by key, as one fetch delivered them; never changed once made.</summary>
public sealed class RemoteSettings
{
    public static readonly RemoteSettings Empty = new(new Dictionary<string, string>());

    // A private copy no caller can reach, so it never changes; a frozen dictionary would pull in a library of its own
    // for a handful of keys read a few times.
    private readonly Dictionary<string, string> values;

    public RemoteSettings(IReadOnlyDictionary<string, string> values) => this.values = new Dictionary<string, string>(values, StringComparer.Ordinal);

    public IEnumerable<string> Keys => values.Keys;

    public int Count => values.Count;

    /// <summary>The setting's text, or <paramref name="defaultValue"/> when there is none under that key.</summary>
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    internal IReadOnlyDictionary<string, string> Values => values;
}
