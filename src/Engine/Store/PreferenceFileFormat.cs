/*
 * Converts the preference store's entries to JSON text and back, keeping no state between calls.
 * Writing is a single pass that builds the text by hand. Reading goes forward once over the
 * tokens: the byte order mark is dropped, the outer object is checked, then the entries are taken,
 * with one reader passed by ref so that each step continues where the last one stopped. Malformed
 * input is reported as FormatException, the signal on which the file store moves the file aside
 * and turns to its backup.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Store;

/// <summary>
/// Reads and writes the text of <c>prefs.json</c> (the format is described on <see cref="FilePreferenceStore"/>).
/// Strings are escaped by hand rather than through the JSON library, because the library replaces unpaired surrogates
/// and a stored text must come back exactly as it was set.
/// </summary>
internal static class PreferenceFileFormat
{
    /// <summary>
    /// Written into the file and required on reading, so raising it makes existing files unreadable
    /// unless ReadDocument also learns to accept the old number.
    /// </summary>
    public const int Version = 1;

    public static string Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var sb = new StringBuilder(64 + values.Count * 48);
        sb.Append("{\n  \"version\": ").Append(Version).Append(",\n  \"values\": {");
        var first = true;
        // Sorting makes the text independent of insertion order. FilePreferenceStore compares it
        // with the text it last wrote and skips the disk when they are equal, which needs equal
        // entries to give equal text.
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            AppendString(sb, key);
            sb.Append(": { ");
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    sb.Append("\"int\": ").Append(value.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PreferenceKind.Float:
                    sb.Append("\"float\": ").Append(FloatText(value.Float));
                    break;
                default:
                    sb.Append("\"string\": ");
                    AppendString(sb, value.Text ?? "");
                    break;
            }
            sb.Append(" }");
        }
        // Still true here means there were no entries, so the brace closes at once as "values":
        // {}; otherwise it goes on a line of its own.
        sb.Append(first ? "}\n}\n" : "\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>The entries of a file's bytes; throws <see cref="FormatException"/> when the bytes are not such a file.</summary>
    public static Dictionary<string, PreferenceValue> Read(ReadOnlySpan<byte> bytes)
    {
        // The JSON reader rejects a byte order mark, which some editors add; in UTF-8 it takes
        // three bytes.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            return ReadDocument(bytes);
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // GetString throws this for text it cannot turn into valid UTF-16, such as a property
            // name with an escaped lone surrogate. The file store catches only FormatException
            // around this call.
            throw new FormatException(e.Message, e);
        }
    }

    private static Dictionary<string, PreferenceValue> ReadDocument(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        Expect(ref reader, JsonTokenType.StartObject, "the file is not a JSON object");
        Dictionary<string, PreferenceValue>? values = null;
        // Stands for "not seen yet": the two properties may come in either order, so presence is
        // checked after the loop.
        var version = -1;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            switch (name)
            {
                case "version":
                    Expect(ref reader, JsonTokenType.Number, "\"version\" is not a number");
                    // TryGetInt32 also refuses fractions and numbers beyond 32 bits, so 1.5 ends
                    // here too.
                    if (!reader.TryGetInt32(out version) || version != Version)
                        throw new FormatException($"unknown version {Encoding.UTF8.GetString(reader.ValueSpan)}");
                    break;
                case "values":
                    values = ReadValues(ref reader);
                    break;
                default:
                    throw new FormatException($"unexpected top-level property \"{name}\"");
            }
        }
        // The loop stops at the closing brace, so what follows must be checked separately;
        // trailing whitespace is accepted.
        if (reader.Read()) throw new FormatException("text after the end of the object");
        if (version != Version) throw new FormatException("no \"version\"");
        return values ?? throw new FormatException("no \"values\"");
    }

    /// <summary>
    /// Starts with the reader on the "values" name and leaves it on the matching closing brace,
    /// where ReadDocument's loop expects it.
    /// </summary>
    private static Dictionary<string, PreferenceValue> ReadValues(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject, "\"values\" is not an object");
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            // GetString would throw on a key holding an escaped lone surrogate, which Write can
            // produce.
            var key = RawString(ref reader);
            Expect(ref reader, JsonTokenType.StartObject, $"the value of \"{key}\" is not an object");
            if (Next(ref reader) != JsonTokenType.PropertyName) throw new FormatException($"the value of \"{key}\" is empty");
            var kind = reader.GetString();
            reader.Read();
            // Kind and token must agree, and a failed guard falls to the last arm: an "int" of
            // 2147483648 is refused, not truncated. A repeated key keeps its last value.
            values[key] = (kind, reader.TokenType) switch
            {
                ("int", JsonTokenType.Number) when reader.TryGetInt32(out var i) => new PreferenceValue(PreferenceKind.Int, Int: i),
                ("float", JsonTokenType.Number or JsonTokenType.String) when TryParseFloat(ref reader, out var f) =>
                    new PreferenceValue(PreferenceKind.Float, Float: f),
                ("string", JsonTokenType.String) => new PreferenceValue(PreferenceKind.String, Text: RawString(ref reader)),
                _ => throw new FormatException($"the value of \"{key}\" is not an int, a float or a string"),
            };
            if (Next(ref reader) != JsonTokenType.EndObject) throw new FormatException($"the value of \"{key}\" has more than one kind");
        }
        return values;
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new FormatException("the file ends early");
        return reader.TokenType;
    }

    /// <summary>
    /// Advances before it checks, so call it while the reader is still on the token before the
    /// expected one.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string problem)
    {
        if (Next(ref reader) != type) throw new FormatException(problem);
    }

    private static bool TryParseFloat(ref Utf8JsonReader reader, out float value)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString()! : Encoding.UTF8.GetString(reader.ValueSpan);
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
        }
        value = 0;
        // A quoted value counts only if it is one of the three names above, so "0.5" in quotes is
        // refused while a bare 0.5 is parsed.
        return reader.TokenType == JsonTokenType.Number &&
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Shortest text that parses back to the same bits; non-finite values as JSON strings.</summary>
    private static string FloatText(float f) =>
        float.IsNaN(f) ? "\"NaN\"" :
        float.IsPositiveInfinity(f) ? "\"Infinity\"" :
        float.IsNegativeInfinity(f) ? "\"-Infinity\"" :
        f.ToString("R", CultureInfo.InvariantCulture);

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    var paired = char.IsHighSurrogate(c) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
                        : char.IsLowSurrogate(c) ? i > 0 && char.IsHighSurrogate(s[i - 1])
                        : true;
                    if (c < 0x20 || c == 0x7F || !paired || c is '\u2028' or '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Unescapes the current string token by hand, so that escaped unpaired surrogates survive.</summary>
    private static string RawString(ref Utf8JsonReader reader)
    {
        // The reader runs over one span, so the value is never split into a sequence.
        var text = Encoding.UTF8.GetString(reader.ValueSpan);
        if (!reader.ValueIsEscaped) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            // The reader has already rejected incomplete escapes, so a character follows each
            // backslash, and four hex digits follow each u.
            var e = text[++i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    sb.Append((char)int.Parse(text.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                // Covers the quote, the backslash and the slash, which stand for themselves.
                default: sb.Append(e); break;
            }
        }
        return sb.ToString();
    }
}
