using System.Globalization;
using System.Text;

namespace SoundBoard;

/// <summary>
/// Finds sounds by what a user types: case and accents do not count ("eclair" finds "Éclair"); a name or title equal
/// to the query wins, else every sound whose name or title contains it.
/// </summary>
public static class SoundNameMatcher
{
    /// <summary>Text folded for comparing: accents dropped, lower case, spaces and underscores alike.</summary>
    public static string Fold(string text)
    {
        var decomposed = text.Trim().Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            sb.Append(c == '_' ? ' ' : char.ToLowerInvariant(c));
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>The names of the sounds <paramref name="query"/> finds among (name, title) pairs, in their order.</summary>
    public static IReadOnlyList<string> Match(string query, IEnumerable<(string name, string title)> sounds)
    {
        var q = Fold(query);
        if (q.Length == 0) return [];
        var all = sounds.Select(s => (s.name, name: Fold(s.name), title: Fold(s.title))).ToList();
        var exact = all.Where(s => s.name == q || s.title == q).Select(s => s.Item1).ToList();
        if (exact.Count > 0) return exact;
        return all.Where(s => s.name.Contains(q, StringComparison.Ordinal) || s.title.Contains(q, StringComparison.Ordinal)).Select(s => s.Item1).ToList();
    }
}
