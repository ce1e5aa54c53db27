using System.Buffers;
using System.Text.Json;

namespace Platform.Remote;

/// <summary>
/// The socket's messages: a request is one line of UTF-8 JSON, an array of strings (the command and its arguments);
/// the answer is one line holding <c>{"status": N, "text": "..."}</c>. Both are bounded in size.
/// </summary>
public static class CommandWire
{
    /// <summary>The largest request the board reads: room for many file paths, not for a flood.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    /// <summary>The largest answer a client reads (a long list of sounds).</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    public static byte[] EncodeRequest(IReadOnlyList<string> args)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var a in args) w.WriteStringValue(a);
            w.WriteEndArray();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The arguments of one request line (without its newline); null when it is not an array of strings.</summary>
    public static IReadOnlyList<string>? DecodeRequest(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return null;
            var args = new List<string>();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndArray) return reader.Read() ? null : args;
                if (reader.TokenType != JsonTokenType.String) return null;
                args.Add(reader.GetString()!);
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static byte[] EncodeReply(CommandReply reply)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("status", reply.Status);
            w.WriteString("text", reply.Text);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The answer in one reply line; null when it is not one.</summary>
    public static CommandReply? DecodeReply(ReadOnlySpan<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("status", out var status) || !status.TryGetInt32(out var code)
                || !root.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String) return null;
            return new CommandReply(code, text.GetString()!);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads up to the first newline, at most <paramref name="limit"/> bytes before it; null when the stream ends first
    /// or the line is longer (the caller answers that as an error). Cancelled by <paramref name="token"/>.
    /// </summary>
    public static async Task<byte[]?> ReadLineAsync(Stream stream, int limit, CancellationToken token)
    {
        var line = new MemoryStream();
        var chunk = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return null;
            var end = Array.IndexOf(chunk, (byte)'\n', 0, n);
            var take = end >= 0 ? end : n;
            if (line.Length + take > limit) return null;
            line.Write(chunk, 0, take);
            if (end >= 0) return line.ToArray();
        }
    }

    /// <summary>A request line's text for a log, cut short.</summary>
    public static string Shown(IReadOnlyList<string> args)
    {
        var s = string.Join(' ', args);
        return s.Length > 200 ? s[..200] + "..." : s;
    }
}
