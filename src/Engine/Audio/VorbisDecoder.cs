/*
 * Decodes a complete in-memory Ogg Vorbis file by letting SampleReader.ReadAll pull floats through
 * a local Read, which goes through VorbisReads so that no request runs past the stream's stated
 * length.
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
        long frame = 0;
        int Read(float[] buffer, int offset, int count)
        {
            var n = VorbisReads.Read(reader, buffer, offset, count, frame);
            // The count covers both channels, so 4096 stereo samples move the position by 2048
            // frames; VorbisReads works out what is left from it.
            frame += Math.Max(n, 0) / channels;
            return n;
        }
        return new DecodedAudio(SampleReader.ReadAll(Read, channels, reader.TotalSamples), channels, rate);
    }
}
