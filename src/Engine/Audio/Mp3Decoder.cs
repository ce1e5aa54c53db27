/*
 * Decodes MP3 bytes for ClipDecoder, which names the format in a failure's message and rethrows it
 * as a load error.
 */
using NLayer;

namespace Engine.Audio;

/// <summary>MPEG-1/2 layer I-III through NLayer, the whole stream at once.</summary>
internal static class Mp3Decoder
{
    public static DecodedAudio Decode(byte[] data)
    {
        using var file = new MpegFile(new MemoryStream(data, writable: false));
        var channels = file.Channels;
        var rate = file.SampleRate;
        // An ID3 tag alone gets past ClipDecoder's check, so frames are not yet certain here.
        if (channels is not (1 or 2) || rate <= 0) throw new InvalidDataException("no MPEG audio frames found");
        return new DecodedAudio(SampleReader.ReadAll(file.ReadSamples, channels), channels, rate);
    }
}
