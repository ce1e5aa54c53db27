/*
 * Scans a buffer for the OggS mark, works out each page's length from its segment table, and
 * writes a new checksum over the old one in place. The lookup table is built once, before the
 * first scan uses it.
 */
namespace Engine.Tests.Fuzz;

/// <summary>Recomputes the CRC of every whole Ogg page found in a buffer (CRC-32, polynomial 0x04C11DB7, not reflected, over the page with its CRC field zero).</summary>
public static class OggChecksums
{
    private static readonly uint[] table = MakeTable();

    public static void Mend(byte[] data)
    {
        for (var at = 0; at + 27 <= data.Length; at++)
        {
            if (data[at] != 'O' || data[at + 1] != 'g' || data[at + 2] != 'g' || data[at + 3] != 'S') continue;
            var segments = data[at + 26];
            if (at + 27 + segments > data.Length) return;
            // A page is 27 header bytes, its segment table, and the segments' bytes: two segments
            // of 255 and 10 give 27 + 2 + 265 = 294.
            var length = 27 + segments;
            for (var i = 0; i < segments; i++) length += data[at + 27 + i];
            if (at + length > data.Length) return;
            for (var i = 22; i < 26; i++) data[at + i] = 0;
            uint crc = 0;
            for (var i = 0; i < length; i++) crc = (crc << 8) ^ table[((crc >> 24) ^ data[at + i]) & 0xFF];
            for (var i = 0; i < 4; i++) data[at + 22 + i] = (byte)(crc >> (8 * i));
            // The loop's own increment adds the last byte, landing just past this page.
            at += length - 1;
        }
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var b = 0; b < 8; b++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
