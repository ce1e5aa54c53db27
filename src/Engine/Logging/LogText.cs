using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// What a log line may hold. Messages carry text from outside (status lines, reason phrases, bodies, file names, tags,
/// config values), so control characters (CR, LF, ESC, BEL, BS, DEL, NUL...), direction overrides, invisible marks,
/// line separators and lone surrogates are written as \xHH or \uHHHH: nothing from outside can start a line of its own,
/// move the cursor or recolour a terminal. Tabs stay. A message that is ours and spans lines (a stack trace) keeps its
/// line breaks, each continuation indented so it never reads as a line with a time stamp.
/// </summary>
public static class LogText
{
    public static string Escape(string message, bool keepLineBreaks = false)
    {
        var clean = true;
        foreach (var c in message)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }
        if (clean) return message;

        var sb = new StringBuilder(message.Length + 16);
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsHighSurrogate(c) && i + 1 < message.Length && char.IsLowSurrogate(message[i + 1]))
            {
                var cp = char.ConvertToUtf32(c, message[i + 1]);
                // Tag characters and other invisible formats outside the first plane are escaped as well.
                if (CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format) sb.Append(CultureInfo.InvariantCulture, $"\\U{cp:X8}");
                else sb.Append(c).Append(message[i + 1]);
                i++;
            }
            else if (keepLineBreaks && c == '\n') sb.Append("\n    ");
            else if (keepLineBreaks && c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') { }
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (NeedsEscape(c)) sb.Append(c < 0x100 ? "\\x" : "\\u").Append(((int)c).ToString(c < 0x100 ? "X2" : "X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c != '\t' && (char.IsControl(c) || char.IsSurrogate(c)
            || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
}
