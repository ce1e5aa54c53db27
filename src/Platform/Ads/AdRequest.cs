using System.Collections.ObjectModel;
using System.Text;

namespace Platform.Ads;

/// <summary>
/// One ad request: string extras under string keys (such as "npa" = "1" for non-personalised ads). Built with
/// <see cref="Builder"/>; a request does not change once built.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IDictionary<string, string> extras) => Extras = new ReadOnlyDictionary<string, string>(extras);

    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>The extras as <c>{key=value, ...}</c>, in the order they were added; control characters escaped.</summary>
    public override string ToString()
    {
        var b = new StringBuilder("{");
        var first = true;
        foreach (var (k, v) in Extras)
        {
            if (!first) b.Append(", ");
            first = false;
            b.Append(Escape(k)).Append('=').Append(Escape(v));
        }
        return b.Append('}').ToString();
    }

    internal static string Escape(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var b = new StringBuilder();
        foreach (var c in s) b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return b.ToString();
    }

    public sealed class Builder
    {
        // Insertion order is kept so the request log reads as the extras were added.
        private readonly List<KeyValuePair<string, string>> extras = new();

        /// <summary>Adds an extra; a second value under the same key replaces the first.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            var i = extras.FindIndex(e => e.Key == key);
            if (i >= 0) extras[i] = new(key, value);
            else extras.Add(new(key, value));
            return this;
        }

        public AdRequest Build()
        {
            var d = new OrderedDictionary<string, string>();
            foreach (var (k, v) in extras) d.Add(k, v);
            return new AdRequest(d);
        }
    }
}
