namespace Engine.Audio;

/// <summary>Drains a decoder that fills float arrays piece by piece (NVorbis, NLayer) into one array of whole frames.</summary>
internal static class SampleReader
{
    private const int ProbeFrames = 4096;

    /// <summary>
    /// Every sample the decoder gives. <paramref name="expectedFrames"/> (the length the stream announces, 0 when
    /// unknown) sizes the array up front, so a stream that keeps its word is read into its final array with no copy.
    /// </summary>
    public static float[] ReadAll(Func<float[], int, int, int> read, int channels, long expectedFrames = 0)
    {
        channels = Math.Max(channels, 1);
        var frames = expectedFrames > 0 && expectedFrames <= Array.MaxLength / channels ? (int)expectedFrames : 48000;
        var buffer = new float[frames * channels];
        var count = 0;
        float[]? probe = null;
        while (true)
        {
            var want = (buffer.Length - count) / channels * channels;
            if (want > 0)
            {
                var n = read(buffer, count, want);
                if (n <= 0) break;
                count += n;
                continue;
            }
            // Full: the array grows only if the stream really goes on.
            probe ??= new float[ProbeFrames * channels];
            var more = read(probe, 0, probe.Length);
            if (more <= 0) break;
            var size = Math.Max(buffer.Length * 2L, count + (long)more);
            Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength / channels * channels, (size + channels - 1) / channels * channels));
            Array.Copy(probe, 0, buffer, count, more);
            count += more;
        }
        var whole = count / channels * channels;
        var result = buffer;
        if (whole != buffer.Length)
        {
            result = new float[whole];
            Array.Copy(buffer, result, whole);
        }
        // A NaN from a damaged stream would poison every voice it is mixed with.
        for (var i = 0; i < result.Length; i++)
            if (!float.IsFinite(result[i])) result[i] = 0;
        return result;
    }
}
