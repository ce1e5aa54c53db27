/*
 * Gets a title from the front of a stream while reading at most 64 KiB of the tag. Read checks the
 * ten-byte tag header and loads the start of the tag, Find steps from frame header to frame
 * header, and Decode turns the title's bytes into text for TagText to clean. Reading begins at the
 * stream's current position and moves it, so Mp3StreamReader rewinds before it decodes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>The title frame (TIT2, or TT2 in version 2.2) of an ID3v2 tag at a file's start.</summary>
internal static class Id3Title
{
    // Titles sit near the tag's start; a tag's pictures can be megabytes, which are not read.
    private const int MostBytes = 64 * 1024;

    public static string? Read(Stream stream)
    {
        try
        {
            var header = new byte[10];
            if (stream.ReadAtLeast(header, 10, throwOnEndOfStream: false) < 10) return null;
            if (header[0] != 'I' || header[1] != 'D' || header[2] != '3') return null;
            var version = header[3];
            var size = Syncsafe(header.AsSpan(6));
            var tag = new byte[Math.Min(size, MostBytes)];
            // A file may end inside its tag, so only the bytes that came are searched.
            var got = stream.ReadAtLeast(tag, tag.Length, throwOnEndOfStream: false);
            return Find(tag.AsSpan(0, got), version);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string? Find(ReadOnlySpan<byte> tag, byte version)
    {
        var idLength = version == 2 ? 3 : 4;
        var headerLength = version == 2 ? 6 : 10;
        var at = 0;
        // A zero where a frame id should start is padding, which ends the frames.
        while (at + headerLength <= tag.Length && tag[at] != 0)
        {
            var id = Encoding.ASCII.GetString(tag.Slice(at, idLength));
            // Version 2.2 has three plain size bytes and 2.3 four, capped so the cast cannot turn
            // negative; later ones are syncsafe.
            var size = version switch
            {
                2 => tag[at + 3] << 16 | tag[at + 4] << 8 | tag[at + 5],
                3 => (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(tag[(at + 4)..]), int.MaxValue),
                _ => Syncsafe(tag[(at + 4)..]),
            };
            var body = at + headerLength;
            // Subtracting keeps a huge size from overflowing; a title cut off by the limit gives
            // null.
            if (size <= 0 || size > tag.Length - body) return null;
            if (id is "TIT2" or "TT2") return TagText.Clean(Decode(tag.Slice(body, size)));
            at = body + size;
        }
        return null;
    }

    private static string Decode(ReadOnlySpan<byte> frame)
    {
        if (frame.IsEmpty) return "";
        var text = frame[1..];
        var decoded = frame[0] switch
        {
            0 => Encoding.Latin1.GetString(text),
            1 => Utf16(text),
            2 => Encoding.BigEndianUnicode.GetString(text),
            _ => Encoding.UTF8.GetString(text),
        };
        // Several values are separated by NULs; the first is the title.
        var nul = decoded.IndexOf('\0');
        return nul >= 0 ? decoded[..nul] : decoded;
    }

    private static string Utf16(ReadOnlySpan<byte> text)
    {
        if (text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(text[2..]);
        if (text.Length >= 2 && text[0] == 0xFF && text[1] == 0xFE) return Encoding.Unicode.GetString(text[2..]);
        return Encoding.Unicode.GetString(text);
    }

    /// <summary>
    /// Seven bits a byte, high first: 0, 0, 2, 1 gives 2 * 128 + 1 = 257.
    /// </summary>
    private static int Syncsafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);
}
