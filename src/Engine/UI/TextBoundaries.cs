using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Where a caret may stand in a text: between the characters a user sees (a letter with its accents, an emoji of two
/// code units), and where words begin and end for moving and deleting by word.
/// </summary>
internal static class TextBoundaries
{
    /// <summary>The nearest boundary at or before <paramref name="index"/>, within the text.</summary>
    public static int Snap(string s, int index)
    {
        index = Math.Clamp(index, 0, s.Length);
        var at = 0;
        while (at < s.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(s, at);
            if (next > index) break;
            at = next;
        }
        return index == s.Length ? s.Length : at;
    }

    public static int Next(string s, int index) => index >= s.Length ? s.Length : index + StringInfo.GetNextTextElementLength(s, index);

    public static int Previous(string s, int index)
    {
        if (index <= 0) return 0;
        var at = 0;
        while (true)
        {
            var next = at + StringInfo.GetNextTextElementLength(s, at);
            if (next >= index) return at;
            at = next;
        }
    }

    /// <summary>The start of the word before the caret: back over spaces and punctuation, then over the word.</summary>
    public static int WordStart(string s, int index)
    {
        var i = index;
        while (i > 0 && !IsWord(s, Previous(s, i))) i = Previous(s, i);
        while (i > 0 && IsWord(s, Previous(s, i))) i = Previous(s, i);
        return i;
    }

    /// <summary>The end of the word after the caret: on over spaces and punctuation, then over the word.</summary>
    public static int WordEnd(string s, int index)
    {
        var i = index;
        while (i < s.Length && !IsWord(s, i)) i = Next(s, i);
        while (i < s.Length && IsWord(s, i)) i = Next(s, i);
        return i;
    }

    /// <summary>How many characters a user counts in the text.</summary>
    public static int Count(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> characters a user counts.</summary>
    public static string Take(string s, int count)
    {
        var i = 0;
        for (var n = 0; n < count && i < s.Length; n++) i = Next(s, i);
        return s[..i];
    }

    private static bool IsWord(string s, int i) => char.IsLetterOrDigit(s, i) || s[i] == '_'
        || CharUnicodeInfo.GetUnicodeCategory(s, i) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
}
