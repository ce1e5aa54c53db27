namespace Engine.Audio;

/// <summary>Drains a decoder that fills float arrays piece by piece (NVorbis, NLayer) into one array of whole frames.</summary>
internal static class SampleReader
{
    public static float[] ReadAll(Func<float[], int, int, int> read, int channels)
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
        // A NaN from a damaged stream would poison every voice it is mixed with.
        for (var i = 0; i < result.Length; i++)
            if (!float.IsFinite(result[i])) result[i] = 0;
        return result;
    }
}
