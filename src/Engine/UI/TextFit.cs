namespace Engine.UI;

/// <summary>
/// Cuts a text far larger than its box to what can show, before it is laid out: a text from a config, the store or a
/// server may be megabytes long, and laying out or drawing all of it would make frames slow. Texts that fit are never
/// touched; the budget assumes glyphs a fifth of the font size wide, narrower than any real line of text.
/// </summary>
public static class TextFit
{
    /// <summary>The most characters a text is measured with when no box bounds it.</summary>
    public const int MaxLaidOutChars = 32 * 1024;

    /// <summary><paramref name="content"/> with at most <paramref name="cap"/> characters (<see cref="MaxLaidOutChars"/> unless the text says otherwise).</summary>
    public static string Capped(string content, int cap = MaxLaidOutChars) => content.Length <= cap ? content : Cut(content, Math.Max(cap, 0));

    /// <summary>
    /// <paramref name="content"/> cut to what a box of this size can show at this font size: with wrapping, as many
    /// characters as fill the box; without, each line to the box's width and no more lines than its height holds.
    /// Rich text keeps room for its tags and is only cut as a whole.
    /// </summary>
    public static string ToBox(string content, float width, float height, float fontSize, float lineSpacing, bool wrap, bool rich,
        int cap = MaxLaidOutChars)
    {
        content = Capped(content, cap);
        if (!(width > 0) || !(height > 0) || !(fontSize > 0)) return content;
        var perLine = (long)Math.Ceiling(width / (fontSize * 0.2f)) + 2;
        var lines = (long)Math.Ceiling(height / (fontSize * 0.8f * Math.Max(lineSpacing, 0.1f))) + 2;
        var budget = perLine * lines;
        if (rich) budget = budget * 4 + 256;
        if (wrap || rich) return content.Length <= budget ? content : Cut(content, (int)budget);
        if (content.Length <= perLine && !content.Contains('\n')) return content;

        var sb = new System.Text.StringBuilder((int)Math.Min(content.Length, budget + lines));
        var line = 0L;
        var column = 0L;
        foreach (var c in content)
        {
            if (c == '\n')
            {
                if (++line >= lines) break;
                column = 0;
                sb.Append(c);
            }
            else if (column++ < perLine) sb.Append(c);
        }
        if (sb.Length == content.Length) return content;
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    // Never between the halves of a surrogate pair.
    private static string Cut(string content, int length)
    {
        if (length > 0 && char.IsHighSurrogate(content[length - 1])) length--;
        return content[..length];
    }
}
