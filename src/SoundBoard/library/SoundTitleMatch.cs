using System.Globalization;
using System.Text;

namespace SoundBoard;

/// <summary>
/// How a typed text finds sounds by title: ignoring case and accents ("cafe" finds "Café", "AIR" finds "air horn"),
/// every word of the query somewhere in the title, titles that start with the query first. One rule for the board's
/// search field and for anything else that names a sound by its title.
/// </summary>
public static class SoundTitleMatch
{
    /// <summary>The form titles and queries are compared in: lower case, accents and other combining marks removed, spaces collapsed.</summary>
    public static string Fold(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        var space = false;
        foreach (var c in decomposed)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            if (char.IsWhiteSpace(c) || c is '_' or '-')
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(char.ToLowerInvariant(c));
        }
        // Letters that do not decompose but read as their base letter to most people.
        return sb.Replace("ß", "ss").Replace("æ", "ae").Replace("œ", "oe").Replace("ø", "o").Replace("ł", "l").Replace("đ", "d").ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>True when every word of <paramref name="query"/> occurs in <paramref name="title"/> (an empty query matches everything).</summary>
    public static bool Matches(string title, string query) => Score(Fold(title), Fold(query)) >= 0;

    /// <summary>
    /// How well a folded title matches a folded query: -1 for no match, 0 for every word somewhere, 1 when a word of
    /// the title starts with the query, 2 when the title starts with it, 3 when they are equal.
    /// </summary>
    public static int Score(string foldedTitle, string foldedQuery)
    {
        if (foldedQuery.Length == 0) return 0;
        if (foldedTitle == foldedQuery) return 3;
        if (foldedTitle.StartsWith(foldedQuery, StringComparison.Ordinal)) return 2;
        if (foldedTitle.Contains(" " + foldedQuery, StringComparison.Ordinal)) return 1;
        foreach (var word in foldedQuery.Split(' '))
            if (!foldedTitle.Contains(word, StringComparison.Ordinal)) return -1;
        return 0;
    }

    /// <summary>
    /// The items whose titles match, best first and otherwise in their own order. <paramref name="foldedTitles"/>
    /// are the items' titles already through <see cref="Fold"/> (folded once, searched on every keystroke).
    /// </summary>
    public static List<int> Filter(IReadOnlyList<string> foldedTitles, string query)
    {
        var q = Fold(query);
        var found = new List<(int Index, int Score)>();
        for (var i = 0; i < foldedTitles.Count; i++)
        {
            var score = Score(foldedTitles[i], q);
            if (score >= 0) found.Add((i, score));
        }
        // A stable sort keeps the board's order among equals.
        return found.OrderByDescending(f => f.Score).Select(f => f.Index).ToList();
    }
}
