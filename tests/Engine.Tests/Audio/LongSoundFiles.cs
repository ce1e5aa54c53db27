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
    /// <summary>Ogg Opus, mono at 48 kHz and <paramref name="bitrate"/> bit/s, 20 ms packets, <paramref name="perPage"/> a page, the header's pre-skip as given.</summary>
    public static string Opus(string path, double seconds, int bitrate = 16000, int perPage = 1, int preSkip = 0)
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
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 48000);
        ogg.Page([head], 0, first: true, last: false);
        ogg.Page([SoundFileBytes.VorbisComment("OpusTags", "long")], 0, first: false, last: false);
        var count = (long)(seconds * 48000 / frame);
        for (long p = 0; p < count; p += perPage)
        {
            var n = (int)Math.Min(perPage, count - p);
            var page = Enumerable.Range(0, n).Select(i => packets[(int)((p + i) % packets.Count)]).ToArray();
            ogg.Page(page, (p + n) * frame, first: false, last: p + n == count);
        }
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

    /// <summary>
    /// Silence but for a burst of tone around each of <paramref name="bursts"/> (output frames, at 48 kHz), in Ogg Opus
    /// with a pre-skip of 312: 60 ms packets at a constant bit rate (so each frame's bytes lie in proportion to it), every
    /// other packet split across two pages. Each burst's tone starts 0.3 to 0.4 s before its frame (at the start, from the
    /// first frame) and lasts 0.9 s.
    /// </summary>
    public static (string Path, long Frames) SparseOpus(string path, double seconds, IReadOnlyList<long> bursts)
    {
        const int frame = 2880, preSkip = 312;
        // Encoded once: two seconds of silence, the burst from 1 s on, silence again; laid again wherever a burst goes.
        var piece = new float[48000 * 3];
        SoundFileBytes.Tone(0.9, 1, 48000, hz: 330).CopyTo(piece, 48000);
        var encoded = SoundFileBytes.OpusPackets(piece, 1, 0, frame, cbr: 40000);
        var silent = encoded[8];
        // From 0.72 s: the tone starts 0.28 s into these packets; 24 packets take the decoder back to silence.
        var burst = encoded.GetRange(12, 24);
        var count = (int)(seconds * 48000 / frame);
        var packets = Enumerable.Repeat(silent, count).ToList();
        foreach (var at in bursts)
        {
            var first = (int)((at + preSkip) / frame) - 10;
            for (var i = Math.Max(0, -first); i < burst.Count && first + i < count; i++) packets[first + i] = burst[i];
        }
        var ogg = SoundFileBytes.OpusHeaders(1, preSkip, "sparse");
        ogg.Laid(packets, [.. Enumerable.Range(1, count).Select(p => (long)p * frame)], segments: 3);
        File.WriteAllBytes(path, ogg.ToArray());
        return (path, (long)count * frame - preSkip);
    }

    /// <summary>FLAC at 8 kHz, mono: silence but for 0.9 s of tone from 0.3 s before each of <paramref name="bursts"/> (frames); null without libFLAC.</summary>
    public static (string Path, long Frames)? SparseFlac(string path, double seconds, IReadOnlyList<long> bursts)
    {
        var samples = new float[(int)(seconds * 8000)];
        var tone = SoundFileBytes.Tone(0.9, 1, 8000, hz: 330);
        foreach (var at in bursts)
        {
            var from = (int)Math.Max(0, at - 2400);
            tone.AsSpan(0, Math.Min(tone.Length, samples.Length - from)).CopyTo(samples.AsSpan(from));
        }
        if (SoundFileBytes.Flac(samples, 1, 8000) is not { } flac) return null;
        File.WriteAllBytes(path, flac);
        return (path, samples.Length);
    }
}
