using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Splits text with the tags b, i, color=#rrggbb[aa] or a colour name, and size=N into styled runs. Tags nest; a closing
/// tag ends the innermost open tag of its kind. Anything that is not a well-formed known tag, and a closing tag with
/// nothing of its kind open, stays as literal text. A tag left open applies to the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>Sizes outside this range are taken as a typo (or a hostile document), not as a request for giant glyphs.</summary>
    public const float MaxSize = 1000f;

    private static readonly TextRun[] none = [];

    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return none;
        // Without a tag the text is its own one run, not copied: a document of megabytes costs no second copy.
        if (!text.Contains('<')) return [new TextRun(text)];
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        var bold = 0;
        var italic = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && TryTag(text, i, out var end, out var kind, out var closing, out var color, out var size))
            {
                var applies = !closing || kind switch
                {
                    'b' => bold > 0,
                    'i' => italic > 0,
                    'c' => colors.Count > 0,
                    _ => sizes.Count > 0,
                };
                if (applies)
                {
                    Flush();
                    switch (kind, closing)
                    {
                        case ('b', false): bold++; break;
                        case ('b', true): bold--; break;
                        case ('i', false): italic++; break;
                        case ('i', true): italic--; break;
                        case ('c', false): colors.Add(color); break;
                        case ('c', true): colors.RemoveAt(colors.Count - 1); break;
                        case ('s', false): sizes.Add(size); break;
                        default: sizes.RemoveAt(sizes.Count - 1); break;
                    }
                    i = end;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), bold > 0, italic > 0,
                colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null));
            sb.Clear();
        }
    }

    /// <summary>The text as shown: the tags taken out (or the text itself when rich text is off).</summary>
    public static string Visible(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    // A tag is '<' name ['=' value] '>' with no '<' or line break inside; kind is b, i, c(olor) or s(ize).
    private static bool TryTag(string text, int start, out int end, out char kind, out bool closing, out Color color, out float size)
    {
        end = 0;
        kind = ' ';
        color = default;
        size = 0;
        closing = start + 1 < text.Length && text[start + 1] == '/';
        var nameStart = start + (closing ? 2 : 1);
        var close = -1;
        for (var j = nameStart; j < text.Length && j - nameStart <= 64; j++)
        {
            var ch = text[j];
            if (ch == '>') { close = j; break; }
            if (ch == '<' || ch == '\n' || ch == '\r') return false;
        }
        if (close < 0) return false;
        var body = text.AsSpan(nameStart, close - nameStart);
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..];
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = 'b';
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = 'i';
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = 'c';
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = 's';
        else return false;
        if (closing || kind is 'b' or 'i')
        {
            if (eq >= 0) return false;
        }
        else
        {
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            if (value.IsEmpty) return false;
            if (kind == 'c')
            {
                if (!Color.TryParse(value.ToString(), out color)) return false;
            }
            else
            {
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
                if (!(size > 0 && size <= MaxSize)) return false;
            }
        }
        end = close + 1;
        return true;
    }
}
