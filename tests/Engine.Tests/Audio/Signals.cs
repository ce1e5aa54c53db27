namespace Engine.Tests.Audio;

/// <summary>Test signals and the measurements the audio tests make on rendered output.</summary>
internal static class Signals
{
    public static float[] Sine(double hz, int rate, double seconds, int channels = 1, double amplitude = 1.0)
    {
        var frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
            for (var c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return s;
    }

    /// <summary>One channel of interleaved frames.</summary>
    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        var r = new float[interleaved.Length / channels];
        for (var i = 0; i < r.Length; i++) r[i] = interleaved[i * channels + channel];
        return r;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>Level relative to a full-scale sine (0 dBFS is a sine of amplitude 1).</summary>
    public static double SineDbfs(ReadOnlySpan<float> s) => 20 * Math.Log10(Rms(s) * Math.Sqrt(2));

    public static double Peak(ReadOnlySpan<float> s)
    {
        double p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Frequency from the rising zero crossings, interpolated between samples.</summary>
    public static double Frequency(ReadOnlySpan<float> s, int rate)
    {
        double first = -1, last = -1;
        var crossings = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                var t = i - 1 + s[i - 1] / (double)(s[i - 1] - s[i]);
                if (first < 0) first = t;
                else crossings++;
                last = t;
            }
        }
        return crossings == 0 ? 0 : crossings * rate / (last - first);
    }
}
