using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>
/// Long 16-bit WAV files written straight to disk a block at a time, so that hours of sound cost the test no memory;
/// each sample is <see cref="Value"/> of its frame and channel, so a test can say what any frame holds.
/// </summary>
internal static class LongWav
{
    /// <summary>A slow sweep whose loudness changes over minutes: no two seconds alike, well under full scale.</summary>
    public static short Value(long frame, int channel, int rate)
    {
        var t = (double)frame / rate;
        var level = 0.3 + 0.15 * Math.Sin(2 * Math.PI * t / 97);
        return (short)Math.Round(32767 * level * Math.Sin(2 * Math.PI * (220 + 40 * channel) * t + 3 * Math.Sin(t / 7)));
    }

    /// <summary>
    /// Writes <paramref name="frames"/> frames; with <paramref name="sparse"/> only the header is written and the data
    /// is a hole of zeros, in 8 bits where <paramref name="eightBits"/> (half the bytes, for a file that only has to be long).
    /// </summary>
    public static string Write(string path, long frames, int channels, int rate, bool sparse = false, bool eightBits = false)
    {
        if (eightBits && !sparse) throw new ArgumentException("Only a sparse file is written in 8 bits.");
        var bytes = eightBits ? 1 : 2;
        var dataBytes = frames * channels * bytes;
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), rate * channels * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * bytes));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), (short)(8 * bytes));
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)dataBytes);
        file.Write(header);
        if (sparse)
        {
            file.SetLength(44 + dataBytes);
            return path;
        }
        WriteFrames(file, 0, frames, channels, rate);
        return path;
    }

    /// <summary>Writes the frames from <paramref name="from"/> on into a file <see cref="Write"/> made (a sparse one, say).</summary>
    public static void Fill(string path, long from, long frames, int channels, int rate)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
        WriteFrames(file, from, frames, channels, rate);
    }

    private static void WriteFrames(FileStream file, long from, long frames, int channels, int rate)
    {
        file.Position = 44 + from * channels * 2;
        var block = new byte[65536 / (channels * 2) * channels * 2];
        for (var f = from; f < from + frames;)
        {
            var n = (int)Math.Min(block.Length / (channels * 2), from + frames - f);
            for (var i = 0; i < n; i++)
                for (var c = 0; c < channels; c++)
                    BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan((i * channels + c) * 2), Value(f + i, c, rate));
            file.Write(block, 0, n * channels * 2);
            f += n;
        }
    }
}
