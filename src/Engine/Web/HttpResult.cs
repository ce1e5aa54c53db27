using System.Text;

namespace Engine.Web;

/// <summary>The outcome of a GET: its kind, the status code (0 when none came), the body and an error text.</summary>
public sealed record HttpResult(HttpResultKind Kind, int StatusCode, byte[] Data, string Error)
{
    public bool Succeeded => Kind == HttpResultKind.Success;

    /// <summary>The character set the server named for the body ("utf-16", "iso-8859-1"), or null when it named none.</summary>
    public string? Charset { get; init; }

    /// <summary>
    /// The body as text: in the encoding its byte order mark gives, else in the server's character set when this
    /// runtime knows and decodes it, else as UTF-8.
    /// </summary>
    public string Text
    {
        get
        {
            var encoding = FromByteOrderMark(Data, out var markLength) ?? Named(Charset) ?? Encoding.UTF8;
            return encoding.GetString(Data, markLength, Data.Length - markLength);
        }
    }

    private static Encoding? FromByteOrderMark(byte[] data, out int length)
    {
        (Encoding? encoding, length) = data switch
        {
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0xFF, 0xFE, 0, 0, ..] => (Encoding.UTF32, 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            _ => ((Encoding?)null, 0),
        };
        return encoding;
    }

    private static Encoding? Named(string? charset)
    {
        var name = charset?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            // The Windows code pages ("windows-1252") come from their own provider, asked only when one is named.
            return CodePagesEncodingProvider.Instance.GetEncoding(name);
        }
        catch (NotSupportedException)
        {
            // A character set the runtime refuses to decode (UTF-7) reads as UTF-8, as an unknown one does.
            return null;
        }
    }
}
