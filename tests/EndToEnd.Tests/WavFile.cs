using System.Text;

namespace EndToEnd.Tests;

/// <summary>A PCM or float WAV file read whole: its rate, channels and samples as floats in -1..1, interleaved.</summary>
public sealed record WavFile(int SampleRate, int Channels, float[] Samples)
{
    public double Seconds => Channels == 0 || SampleRate == 0 ? 0 : (double)Samples.Length / Channels / SampleRate;

    /// <summary>The loudest absolute sample between two times, in seconds from the start.</summary>
    public float Peak(double from, double to)
    {
        var a = Math.Clamp((int)(from * SampleRate) * Channels, 0, Samples.Length);
        var b = Math.Clamp((int)(to * SampleRate) * Channels, a, Samples.Length);
        var peak = 0f;
        for (var i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(Samples[i]));
        return peak;
    }

    /// <summary>
    /// Writes a mono 16-bit WAV at 48 kHz: a sine of <paramref name="hz"/> at <paramref name="level"/> of full scale,
    /// faded in and out over <paramref name="fadeSeconds"/> (none when 0).
    /// </summary>
    public static void WriteTone(string path, double hz, double seconds, double level, double fadeSeconds = 0) =>
        File.WriteAllBytes(path, Tone(hz, seconds, level, fadeSeconds));

    /// <summary>The bytes of the WAV file that <see cref="WriteTone"/> writes.</summary>
    public static byte[] Tone(double hz, double seconds, double level, double fadeSeconds = 0)
    {
        const int rate = 48000;
        var frames = (int)(rate * seconds);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        var fade = (int)(rate * fadeSeconds);
        for (var i = 0; i < frames; i++)
        {
            var edge = fade == 0 ? 1.0 : Math.Min(1.0, Math.Min(i, frames - 1 - i) / (double)fade);
            w.Write((short)(Math.Sin(2 * Math.PI * hz * i / rate) * level * edge * short.MaxValue));
        }
        w.Flush();
        return m.ToArray();
    }

    /// <summary>Reads a WAV file; a header still being written (size fields 0 or too large) is read up to the data present.</summary>
    public static WavFile Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new BinaryReader(stream);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"'{path}' is not a RIFF file.");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"'{path}' is not a WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                stream.Position += size - 16;
                if (format == unchecked((short)0xFFFE)) format = bits == 32 ? 3 : 1; // extensible: float or PCM by its width
            }
            else if (id == "data")
            {
                var available = stream.Length - stream.Position;
                var bytes = size <= 0 || size > available ? available : size;
                var width = bits / 8;
                var count = (int)(bytes / width);
                var samples = new float[count];
                for (var i = 0; i < count; i++)
                {
                    samples[i] = (format, bits) switch
                    {
                        (3, 32) => r.ReadSingle(),
                        (_, 16) => r.ReadInt16() / 32768f,
                        (_, 8) => (r.ReadByte() - 128) / 128f,
                        (_, 32) => r.ReadInt32() / 2147483648f,
                        _ => throw new InvalidDataException($"'{path}' has {bits}-bit samples of format {format}."),
                    };
                }
                return new WavFile(rate, channels, samples);
            }
            else stream.Position += size + (size & 1);
        }
        throw new InvalidDataException($"'{path}' has no data chunk.");
    }
}
