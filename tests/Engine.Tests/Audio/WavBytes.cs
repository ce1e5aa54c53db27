/*
 * Builds WAV files as byte arrays, so loader tests need no files on disk. Encode turns float
 * samples into the chosen format, describes them with Fmt, wraps them with Chunk and joins
 * everything with File. The last three can also be called alone to assemble files with odd tags,
 * missing chunks or false sizes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Writes WAV files in memory, in every sample format the loader takes, and pieces of broken ones.</summary>
internal static class WavBytes
{
    /// <summary>
    /// Samples are interleaved and clamped to -1..1 before conversion. The format is checked per
    /// sample, so an unsupported one throws only when there is at least one sample.
    /// </summary>
    public static byte[] Encode(float[] interleaved, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[interleaved.Length * bytesPerSample];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            var d = data.AsSpan(i * bytesPerSample);
            switch (isFloat, bits)
            {
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(d, v); break;
                case (true, 64): BinaryPrimitives.WriteDoubleLittleEndian(d, v); break;
                // 8-bit WAV samples are unsigned around 128: -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                case (false, 8): d[0] = (byte)Math.Clamp(Math.Round(v * 127 + 128), 0, 255); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Round(v * 32767)); break;
                case (false, 24):
                    // The low three bytes are written by hand, lowest first. For -1 the value is
                    // -8388607, stored as 01 00 80.
                    var x = (int)Math.Round(v * 8388607);
                    d[0] = (byte)x;
                    d[1] = (byte)(x >> 8);
                    d[2] = (byte)(x >> 16);
                    break;
                // The factor is a double because as a float it would round up to 2147483648, which
                // does not fit an int.
                case (false, 32): BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Round(v * 2147483647.0)); break;
                default: throw new ArgumentException("format");
            }
        }
        var tag = isFloat ? 3 : 1;
        // In the extensible form the outer tag is 0xFFFE and the real one moves into the
        // sub-format.
        return File(Fmt(extensible ? 0xFFFE : tag, channels, rate, bits, extensible ? tag : null), Chunk("data", data));
    }

    /// <summary>
    /// Nothing is validated, so a test can ask for a nonsensical header. Align is the bytes in one
    /// frame: 16-bit stereo gives 4, and at 48000 Hz a byte rate of 192000.
    /// </summary>
    public static byte[] Fmt(int tag, int channels, int rate, int bits, int? subFormat = null)
    {
        var body = new byte[subFormat == null ? 16 : 40];
        var align = channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
        if (subFormat != null)
        {
            // The extension size counts what follows this field: 40 - 18 = 22 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(20), channels == 2 ? 3u : 4u);
            // KSDATAFORMAT_SUBTYPE_PCM / _IEEE_FLOAT: the tag, then the fixed tail of the GUID.
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), (ushort)subFormat.Value);
            new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 }.CopyTo(body, 26);
        }
        return Chunk("fmt ", body);
    }

    /// <summary>
    /// An odd body gets a zero pad byte that the size does not count: 3 bytes make a 12-byte chunk
    /// with size 3. The id must be four ASCII characters, as the size sits at offset 4. A
    /// declaredSize changes that field alone, not the bytes written.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        var c = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), declaredSize ?? (uint)body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    /// <summary>
    /// The RIFF size leaves out the first eight bytes, so it covers "WAVE" and the chunks. With no
    /// chunks it is 4.
    /// </summary>
    public static byte[] File(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var f = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(f, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(f, 8);
        body.CopyTo(f, 12);
        return f;
    }
}
