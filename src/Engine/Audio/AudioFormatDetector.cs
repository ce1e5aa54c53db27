using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// Tells a file's format from its first bytes, never from its name: an Ogg stream by its first packet (Vorbis, Opus,
/// or another codec), MP3 by an ID3 tag or a frame header, and a few well-known formats that are not played here by
/// their signatures, so that the answer can say "format not supported" rather than "not an audio file".
/// </summary>
public static class AudioFormatDetector
{
    /// <summary>Bytes of a file's start that <see cref="Detect"/> looks at.</summary>
    public const int HeadBytes = 64;

    /// <summary>The format, and for <see cref="AudioFormat.Unsupported"/> the name of what it is.</summary>
    public static (AudioFormat Format, string Name) Detect(ReadOnlySpan<byte> head)
    {
        if (StartsWith(head, "RIFF") && head.Length >= 12 && Ascii(head[8..12]) == "WAVE") return (AudioFormat.Wav, "WAV");
        if (StartsWith(head, "RIFX") || StartsWith(head, "RF64")) return (AudioFormat.Unsupported, "big-endian or 64-bit WAV");
        if (StartsWith(head, "OggS")) return DetectOgg(head);
        if (StartsWith(head, "fLaC")) return (AudioFormat.Flac, "FLAC");
        if (StartsWith(head, "ID3")) return (AudioFormat.Mp3, "MP3");
        if (head.Length >= 12 && StartsWith(head, "FORM") && Ascii(head[8..12]) is "AIFF" or "AIFC") return (AudioFormat.Unsupported, "AIFF");
        if (head.Length >= 8 && Ascii(head[4..8]) == "ftyp") return (AudioFormat.Unsupported, "MPEG-4 audio (AAC, ALAC)");
        if (StartsWith(head, "MThd")) return (AudioFormat.Unsupported, "MIDI");
        if (StartsWith(head, "wvpk")) return (AudioFormat.Unsupported, "WavPack");
        if (StartsWith(head, "MAC ")) return (AudioFormat.Unsupported, "Monkey's Audio");
        if (StartsWith(head, "caff")) return (AudioFormat.Unsupported, "Core Audio");
        if (StartsWith(head, ".snd")) return (AudioFormat.Unsupported, "Sun audio");
        if (head.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(head) == 0x3026B275) return (AudioFormat.Unsupported, "Windows Media");
        if (head.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(head) == 0x1A45DFA3) return (AudioFormat.Unsupported, "Matroska or WebM");
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xF6) == 0xF0) return (AudioFormat.Unsupported, "AAC");
        if (IsMpegSync(head)) return (AudioFormat.Mp3, "MP3");
        return (AudioFormat.NotAudio, "");
    }

    // The first Ogg page holds the first packet of the stream, which names the codec.
    private static (AudioFormat, string) DetectOgg(ReadOnlySpan<byte> head)
    {
        if (head.Length < 28) return (AudioFormat.Unsupported, "Ogg");
        var packet = head[(27 + head[26])..];
        if (packet.Length >= 7 && packet[0] == 1 && Ascii(packet[1..7]) == "vorbis") return (AudioFormat.Vorbis, "Ogg Vorbis");
        if (StartsWith(packet, "OpusHead")) return (AudioFormat.Opus, "Ogg Opus");
        if (StartsWith(packet, "\u007fFLAC")) return (AudioFormat.Unsupported, "Ogg FLAC");
        if (StartsWith(packet, "Speex")) return (AudioFormat.Unsupported, "Ogg Speex");
        return (AudioFormat.Unsupported, "Ogg (an unknown codec)");
    }

    // An MPEG audio frame header: eleven set sync bits, a layer that is not "reserved", a bit-rate index that is not "bad".
    private static bool IsMpegSync(ReadOnlySpan<byte> d) =>
        d.Length >= 4 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0 && (d[1] & 0x06) != 0 && (d[2] & 0xF0) != 0xF0;

    private static bool StartsWith(ReadOnlySpan<byte> data, string magic)
    {
        if (data.Length < magic.Length) return false;
        for (var i = 0; i < magic.Length; i++)
            if (data[i] != magic[i]) return false;
        return true;
    }

    private static string Ascii(ReadOnlySpan<byte> bytes) => Encoding.Latin1.GetString(bytes);
}
