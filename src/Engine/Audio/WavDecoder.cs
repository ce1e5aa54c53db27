/*
 * Turns RIFF/WAVE bytes into float samples in two steps. Parse walks the chunks, validates the
 * format and sizes and returns a WavLayout; Convert then turns raw sample frames into floats as
 * that layout says. Decode runs both over a whole file in memory, while WavStreamReader parses
 * only the file's head and converts block by block. Convert does no format checks of its own, so
 * its layout must come from Parse. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// RIFF/WAVE: PCM 8 (unsigned), 16, 24 and 32 bit, IEEE float 32 and 64 bit, plain or WAVE_FORMAT_EXTENSIBLE; mono and
/// stereo. Every chunk size is checked against what the file really holds.
/// </summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(byte[] d)
    {
        var layout = Parse(d, d.Length);
        var samples = new float[checked((int)(layout.Frames * layout.Channels))];
        Convert(layout, d.AsSpan((int)layout.DataOffset, (int)(layout.Frames * layout.BlockAlign)), samples);
        return new DecodedAudio(samples, layout.Channels, layout.SampleRate);
    }

    /// <summary>
    /// Reads the chunks of <paramref name="d"/>, the file's start (all of it, or enough to hold the fmt chunk and the
    /// data chunk's header), checking each size against <paramref name="fileLength"/>.
    /// </summary>
    internal static WavLayout Parse(ReadOnlySpan<byte> d, long fileLength)
    {
        if (d.Length < 12) throw new InvalidDataException($"truncated RIFF header ({d.Length} bytes, 12 needed)");
        if (d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F')
            throw new InvalidDataException("only little-endian RIFF WAV files are supported");
        if (d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E') throw new InvalidDataException("a RIFF file but not WAVE");

        int? format = null;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        long dataOffset = -1, dataLength = 0;
        long pos = 12;
        // Only a chunk's 8-byte header has to lie within d for it to be seen; the data body may
        // run far beyond when d is just the file's head.
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d.Slice((int)pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d[((int)pos + 4)..]);
            var body = pos + 8;
            // Measured against the whole file, not d, so a long data chunk passes when only the
            // head was handed in.
            var remaining = fileLength - body;
            if (id == "data")
            {
                // Writers that stream leave the size at its maximum; the data then runs to the end of the file.
                if (size == uint.MaxValue) size = (uint)remaining;
                if (size > remaining)
                    throw new InvalidDataException($"the data chunk claims {size} bytes but only {remaining} follow (truncated file?)");
                dataOffset = body;
                dataLength = size;
                // The two chunks may come in either order: data found first is remembered and the
                // walk goes on until fmt turns up, where the matching break ends it.
                if (format != null) break;
            }
            else if (size > remaining)
                throw new InvalidDataException($"chunk '{Printable(id)}' claims {size} bytes but only {remaining} follow");
            else if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"the fmt chunk is {size} bytes, 16 needed");
                // Unlike the data body, the fmt body is read here, so it must lie wholly within d.
                if (body + size > d.Length) throw new InvalidDataException("the fmt chunk is too far into the file");
                var f = d.Slice((int)body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast so that a huge rate cannot turn negative; the range check
                // below then rejects it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new InvalidDataException($"a WAVE_FORMAT_EXTENSIBLE fmt chunk of {size} bytes, 40 needed");
                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                if (dataOffset >= 0) break;
            }
            // Chunks are padded to an even length: a 3-byte body starting at 20 ends at 23, and
            // the next header is read at 24.
            pos = body + size + (size & 1);
        }

        if (format == null) throw new InvalidDataException("no fmt chunk");
        if (dataOffset < 0) throw new InvalidDataException("no data chunk");
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels; only mono and stereo are supported");
        if (rate is < 1000 or > 768000) throw new InvalidDataException($"an unusable sample rate of {rate} Hz");
        // For the extensible form, format already holds the sub-format's tag, so both forms are
        // judged by the same cases.
        var kind = (format, bits) switch
        {
            (FormatPcm, 8 or 16 or 24 or 32) => format.Value,
            (FormatFloat, 32 or 64) => format.Value,
            (FormatPcm or FormatFloat, _) => throw new InvalidDataException($"{bits}-bit {(format == FormatPcm ? "PCM" : "float")} samples are not supported"),
            _ => throw new InvalidDataException($"WAV format tag 0x{format:x4} is not supported (PCM and float only)"),
        };
        var bytesPerSample = bits / 8;
        // Convert steps through tightly packed samples, so padded frames are refused. Passing this
        // also means blockAlign is at least 1, which the division below needs.
        if (blockAlign != bytesPerSample * channels)
            throw new InvalidDataException($"block align {blockAlign} does not match {channels} x {bits}-bit samples");
        // Whole frames only: 10 bytes at a block align of 4 give 2 frames, and the last 2 bytes
        // are ignored.
        var frames = dataLength / blockAlign;
        if (frames == 0) throw new InvalidDataException("the data chunk holds no sample frames");
        return new WavLayout(kind, bits, channels, rate, blockAlign, dataOffset, frames);
    }

    /// <summary>Turns whole sample frames of the data chunk into floats, as many as <paramref name="samples"/> holds.</summary>
    internal static void Convert(in WavLayout layout, ReadOnlySpan<byte> src, Span<float> samples)
    {
        // The length of samples drives each loop, so src must hold at least that many samples of
        // Bits / 8 bytes. Parse lets six pairs through, which leaves 64-bit float for the default
        // case.
        switch (layout.Kind, layout.Bits)
        {
            case (FormatPcm, 8):
                // Unsigned bytes centre on 128: 0 becomes -1, 128 becomes 0 and 255 about 0.992.
                for (var i = 0; i < samples.Length; i++) samples[i] = (src[i] - 128) / 128f;
                break;
            case (FormatPcm, 16):
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(2 * i)..]) / 32768f;
                break;
            case (FormatPcm, 24):
                for (var i = 0; i < samples.Length; i++)
                {
                    // Only the top byte is sign-extended, which gives the whole value its sign: FF
                    // FF FF becomes -1, and 00 00 80 becomes -8388608, which scales to -1.
                    var v = src[3 * i] | src[3 * i + 1] << 8 | (sbyte)src[3 * i + 2] << 16;
                    samples[i] = v / 8388608f;
                }
                break;
            case (FormatPcm, 32):
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt32LittleEndian(src[(4 * i)..]) / 2147483648f;
                break;
            case (FormatFloat, 32):
                for (var i = 0; i < samples.Length; i++) samples[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(src[(4 * i)..]));
                break;
            default:
                // A double too large for a float becomes infinity in the cast, and Finite then
                // makes it 0.
                for (var i = 0; i < samples.Length; i++) samples[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(src[(8 * i)..]));
                break;
        }
    }

    // A NaN would poison every voice it is mixed with.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Keeps control characters of a damaged chunk id out of the error message by showing each as a
    /// question mark.
    /// </summary>
    private static string Printable(string id) => string.Concat(id.Select(c => c is >= ' ' and < '\x7f' ? c.ToString() : "?"));
}
