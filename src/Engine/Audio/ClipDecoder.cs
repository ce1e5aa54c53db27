/*
 * Turns the bytes of a whole audio file into interleaved float samples, with one branch per
 * container or codec. Decode compares the leading bytes with known signatures and hands the array
 * to the matching decoder. Opus and FLAC go through a stream reader that is drained to its end,
 * while the other formats have decoders that take the array directly. Failures gain detail on the
 * way out: Library adds the format, then Decode adds the clip's name. Running out of memory is
 * left to pass through unchanged.
 */
namespace Engine.Audio;

/// <summary>Picks the decoder from the file's first bytes (not its name) and turns every failure into one error type.</summary>
internal static class ClipDecoder
{
    public static DecodedAudio Decode(byte[] data, string name)
    {
        if (data.Length == 0) throw new AudioClipLoadException(name, "the file is empty");
        DecodedAudio result;
        try
        {
            // Opus and Vorbis share the OggS signature, so the Opus test must come first; an Ogg
            // stream not detected as Opus falls to the Vorbis decoder.
            if (StartsWith(data, "RIFF") || StartsWith(data, "RIFX") || StartsWith(data, "RF64")) result = WavDecoder.Decode(data);
            else if (StartsWith(data, "OggS") && AudioFormatDetector.Detect(data.AsSpan(0, Math.Min(data.Length, AudioFormatDetector.HeadBytes))).Format == AudioFormat.Opus)
                result = Library("Ogg Opus", () => Streamed(data, AudioFormat.Opus));
            else if (StartsWith(data, "OggS")) result = Library("Ogg Vorbis", () => VorbisDecoder.Decode(data));
            else if (StartsWith(data, "fLaC")) result = Library("FLAC", () => Streamed(data, AudioFormat.Flac));
            else if (StartsWith(data, "ID3") || IsMpegSync(data)) result = Library("MP3", () => Mp3Decoder.Decode(data));
            else throw new InvalidDataException(UnknownReason(data, name));
        }
        catch (AudioClipLoadException)
        {
            // Already names the clip, so it must not be wrapped a second time by the clause below.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioClipLoadException(name, e.Message, e);
        }
        // Catches a decoder that succeeds yet returns no samples, such as for a file with only
        // headers.
        if (result.Samples.Length == 0) throw new AudioClipLoadException(name, "the file holds no audio data");
        return result;
    }

    // The decoding libraries' own messages say little on their own; say which decoder gave up.
    private static DecodedAudio Library(string format, Func<DecodedAudio> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{format} decoding failed: {e.Message}", e);
        }
    }

    private static DecodedAudio Streamed(byte[] data, AudioFormat format)
    {
        // The samples are fully read and the channels and rate taken before the reader is
        // disposed.
        using var reader = AudioStreamReader.Open(new MemoryStream(data, writable: false), format);
        return new DecodedAudio(SampleReader.ReadAll(reader.Read, reader.Channels), reader.Channels, reader.SampleRate);
    }

    /// <summary>An Ogg Vorbis stream, which is what the encoded clips keep.</summary>
    internal static bool IsVorbis(byte[] data) =>
        AudioFormatDetector.Detect(data.AsSpan(0, Math.Min(data.Length, AudioFormatDetector.HeadBytes))).Format == AudioFormat.Vorbis;

    private static string UnknownReason(byte[] data, string name)
    {
        // The name only chooses the wording here; lowercasing lets ".WAV" match too.
        var ext = Path.GetExtension(name).ToLowerInvariant();
        var what = ext switch
        {
            ".wav" or ".wave" => "no RIFF/WAVE header",
            ".ogg" or ".oga" => "no Ogg page header",
            ".mp3" => "no MPEG audio frame or ID3 tag at the start",
            _ => "not a WAV, Ogg Vorbis, Ogg Opus, FLAC or MP3 file",
        };
        // Printable ASCII stays as it is and other bytes become hex: 00 41 FF 42 gives \x00A\xffB.
        // A shorter file shows fewer bytes.
        var head = string.Concat(data.Take(4).Select(b => b is >= 0x20 and < 0x7f ? ((char)b).ToString() : $"\\x{b:x2}"));
        return $"{what} (starts with \"{head}\")";
    }

    private static bool StartsWith(byte[] data, string magic)
    {
        // A file shorter than the signature is no match, which also keeps the loop within the
        // array.
        if (data.Length < magic.Length) return false;
        for (var i = 0; i < magic.Length; i++)
            if (data[i] != magic[i]) return false;
        return true;
    }

    // An MPEG audio frame header: eleven set sync bits, a layer that is not "reserved", a bit-rate index that is not "bad".
    private static bool IsMpegSync(byte[] d) =>
        d.Length >= 4 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0 && (d[1] & 0x06) != 0 && (d[2] & 0xF0) != 0xF0;
}
