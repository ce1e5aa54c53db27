using System.Buffers.Binary;

namespace Engine.Desktop.Text;

/// <summary>
/// A quick look at a font file without loading it: a TrueType or OpenType table directory whose tables lie within the
/// file and include the ones the rasterizer needs. Faces are loaded when a text first asks for them, so this is what
/// tells a broken install at start; it reads the directory only, a few hundred bytes.
/// </summary>
internal static class FontFileCheck
{
    private const int HeaderSize = 12;
    private const int RecordSize = 16;

    /// <summary>Null when the file looks like a usable font, else why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            using var file = File.OpenHandle(path);
            var length = RandomAccess.GetLength(file);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (length < HeaderSize || RandomAccess.Read(file, header, 0) < HeaderSize) return "it is too short to be a font";
            var version = BinaryPrimitives.ReadUInt32BigEndian(header);
            // TrueType outlines (1.0 or Apple's 'true') or CFF outlines ('OTTO'); a collection needs an index we do not pass.
            if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "it is not a TrueType or OpenType font";
            int tables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
            if (tables == 0 || HeaderSize + (long)tables * RecordSize > length) return "its table directory is cut short";
            var directory = new byte[tables * RecordSize];
            if (RandomAccess.Read(file, directory, HeaderSize) < directory.Length) return "its table directory is cut short";
            var found = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < tables; i++)
            {
                var record = directory.AsSpan(i * RecordSize, RecordSize);
                var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                if (offset + size > length) return $"its '{tag}' table runs past the end of the file";
                found.Add(tag);
            }
            string[] needed = ["cmap", "head", "hhea", "hmtx"];
            var missing = needed.FirstOrDefault(t => !found.Contains(t));
            if (missing == null && !(found.Contains("glyf") && found.Contains("loca")) && !found.Contains("CFF ")) missing = "glyf";
            return missing == null ? null : $"it has no '{missing}' table";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read: {e.Message}";
        }
    }
}
