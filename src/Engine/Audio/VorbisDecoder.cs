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
        return new DecodedAudio(ReadAll(reader.ReadSamples, channels), channels, rate);
    }

    internal static float[] ReadAll(Func<float[], int, int, int> read, int channels)
    {
        var buffer = new float[Math.Max(channels, 1) * 48000];
        var count = 0;
        while (true)
        {
            if (buffer.Length - count < 4096 * channels) Array.Resize(ref buffer, buffer.Length * 2);
            var want = (buffer.Length - count) / channels * channels;
            var n = read(buffer, count, want);
            if (n <= 0) break;
            count += n;
        }
        var result = new float[count / channels * channels];
        Array.Copy(buffer, result, result.Length);
        for (var i = 0; i < result.Length; i++)
            if (!float.IsFinite(result[i])) result[i] = 0;
        return result;
    }
}
