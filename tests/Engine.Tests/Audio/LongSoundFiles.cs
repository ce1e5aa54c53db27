using System.Buffers.Binary;
using System.Text;
using Concentus;
using Concentus.Enums;

namespace Engine.Tests.Audio;

/// <summary>
/// Hours-long compressed files made in seconds: a few seconds encoded once and their packets or frames written again
/// and again, so the file decodes as a long sound that repeats.
/// </summary>
internal static class LongSoundFiles
{
    /// <summary>Ogg Opus, mono at 48 kHz and <paramref name="bitrate"/> bit/s, 20 ms packets, one page each.</summary>
    public static string Opus(string path, double seconds, int bitrate = 16000)
    {
        const int frame = 960;
        var encoder = OpusCodecFactory.CreateEncoder(48000, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = bitrate;
        var tone = SoundFileBytes.Tone(5, 1, 48000, hz: 330);
        var packets = new List<byte[]>();
        var buffer = new byte[4000];
        for (var at = 0; at + frame <= tone.Length; at += frame)
        {
            var n = encoder.Encode(tone.AsSpan(at, frame), frame, buffer, buffer.Length);
            packets.Add(buffer[..n]);
        }
        var ogg = new SoundFileBytes.OggWriter();
        var head = new byte[19];
        Encoding.ASCII.GetBytes("OpusHead").CopyTo(head, 0);
        head[8] = 1;
        head[9] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 48000);
        ogg.Page([head], 0, first: true, last: false);
        ogg.Page([SoundFileBytes.VorbisComment("OpusTags", "long")], 0, first: false, last: false);
        var count = (long)(seconds * 48000 / frame);
        for (long p = 0; p < count; p++) ogg.Page([packets[(int)(p % packets.Count)]], (p + 1) * frame, first: false, last: p == count - 1);
        File.WriteAllBytes(path, ogg.ToArray());
        return path;
    }

    /// <summary>
    /// The audio frames of an MPEG-1 Layer III file written again and again, for at least <paramref name="seconds"/>:
    /// without its ID3v2 tag and its first frame when that is a Xing/Info frame, whose frame count would end the sound
    /// after the first copy.
    /// </summary>
    public static string Mp3(string path, string source, double sourceSeconds, double seconds)
    {
        var bytes = File.ReadAllBytes(source);
        var start = bytes.Length > 10 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3'
            ? 10 + (bytes[6] << 21 | bytes[7] << 14 | bytes[8] << 7 | bytes[9])
            : 0;
        int[] kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        int[] rates = [44100, 48000, 32000];
        var first = 144000 * kbps[bytes[start + 2] >> 4] / rates[(bytes[start + 2] >> 2) & 3] + ((bytes[start + 2] >> 1) & 1);
        var text = Encoding.ASCII.GetString(bytes, start, Math.Min(first, bytes.Length - start));
        if (text.Contains("Info") || text.Contains("Xing")) start += first;
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (var t = 0.0; t < seconds; t += sourceSeconds) file.Write(bytes, start, bytes.Length - start);
        return path;
    }
}
