using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>Text from a file's tags made fit to show: control characters dropped, spaces trimmed, at most 200 characters.</summary>
internal static class TagText
{
    internal const int MaxLength = 200;

    public static string? Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text)
        {
            if (sb.Length >= MaxLength) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        var result = sb.ToString().Trim();
        // A cut through a surrogate pair would leave half a character.
        if (result.Length > 0 && char.IsHighSurrogate(result[^1])) result = result[..^1];
        return result.Length == 0 ? null : result;
    }

    /// <summary>The TITLE of a Vorbis comment block (Opus tags after their magic, FLAC's VORBIS_COMMENT body).</summary>
    public static string? VorbisCommentTitle(ReadOnlySpan<byte> block)
    {
        if (block.Length < 8) return null;
        var vendor = BinaryPrimitives.ReadUInt32LittleEndian(block);
        if (vendor > block.Length - 8) return null;
        var at = 4 + (int)vendor;
        var count = BinaryPrimitives.ReadUInt32LittleEndian(block[at..]);
        at += 4;
        for (var i = 0; i < count && at + 4 <= block.Length; i++)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(block[at..]);
            at += 4;
            if (length > block.Length - at) return null;
            var comment = block.Slice(at, (int)length);
            at += (int)length;
            if (comment.Length > 6 && Encoding.ASCII.GetString(comment[..6]).Equals("TITLE=", StringComparison.OrdinalIgnoreCase))
                return Clean(Encoding.UTF8.GetString(comment[6..]));
        }
        return null;
    }
}
