/*
 * Opens the bytes as a read-only stream, refuses channel counts other than 1 or 2 and rates
 * outside 1000 to 768000 Hz before reading a sample, then has SampleReader drain the reader, the
 * announced length sizing its array.
 */
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, the whole stream at once.</summary>
internal static class VorbisDecoder
{
    public static DecodedAudio Decode(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels; only mono and stereo are supported");
        var rate = reader.SampleRate;
        if (rate is < 1000 or > 768000) throw new InvalidDataException($"an unusable sample rate of {rate} Hz");
        return new DecodedAudio(SampleReader.ReadAll(reader.ReadSamples, channels, reader.TotalSamples), channels, rate);
    }
}
