using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Band-limited sample-rate conversion, done once at load (a streamed sound goes through <see cref="StreamResampler"/>, which uses the same filters): a polyphase Kaiser-windowed sinc whose cut-off sits just
/// below the lower of the two Nyquist frequencies, so nothing above it folds back into the audible band.
/// </summary>
internal static class Resampler
{
    private const int ZeroCrossings = 32;
    private const double Rolloff = 0.92;
    private const double KaiserBeta = 8.6;
    private const int MaxPhases = 4096;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), Filter> filters = new();

    /// <summary>
    /// The filter from <paramref name="fromRate"/> to <paramref name="toRate"/>: output frame n sits at input position
    /// n * Down / Up and weighs the Taps input frames from there minus (Half - 1) with the row of its phase.
    /// </summary>
    internal sealed record Filter(long Up, long Down, int Phases, int Taps, int Half, float[] Table)
    {
        internal int PhaseOf(long position) => Phases == Up ? (int)(position % Up) : (int)(position % Up * Phases / Up);
    }

    /// <summary>The filter for a pair of rates, built once and shared (a streamed sound makes one on every play).</summary>
    internal static Filter FilterFor(int fromRate, int toRate) => filters.GetOrAdd((fromRate, toRate), static k => Build(k.Item1, k.Item2));

    private static Filter Build(int fromRate, int toRate)
    {
        var g = Gcd(fromRate, toRate);
        long up = toRate / g, down = fromRate / g;
        var phases = (int)Math.Min(up, MaxPhases);
        var fc = 0.5 * Math.Min(1.0, (double)toRate / fromRate) * Rolloff;
        var halfWidth = ZeroCrossings / (2 * fc);
        var half = (int)Math.Ceiling(halfWidth);
        var taps = 2 * half;
        return new Filter(up, down, phases, taps, half, BuildTable(phases, taps, half, fc, halfWidth));
    }

    /// <summary>Interleaved frames at <paramref name="fromRate"/> to interleaved frames at <paramref name="toRate"/>.</summary>
    public static float[] Resample(float[] input, int channels, int fromRate, int toRate)
    {
        if (fromRate == toRate) return input;
        var filter = FilterFor(fromRate, toRate);
        var (up, down, taps, half, table) = (filter.Up, filter.Down, filter.Taps, filter.Half, filter.Table);

        var inFrames = input.Length / channels;
        var outFrames = (int)((inFrames * up + down - 1) / down);
        var output = new float[outFrames * channels];

        // Each channel padded with zeros on both sides so every tap window is a plain contiguous slice.
        var padded = new float[inFrames + 2 * taps];
        for (var c = 0; c < channels; c++)
        {
            Array.Clear(padded);
            for (var i = 0; i < inFrames; i++) padded[taps + i] = input[i * channels + c];
            for (var n = 0; n < outFrames; n++)
            {
                var pos = n * down;
                var baseIndex = pos / up;
                var phase = filter.PhaseOf(pos);
                var window = padded.AsSpan((int)(taps + baseIndex - (half - 1)), taps);
                output[n * channels + c] = Dot(window, table.AsSpan(phase * taps, taps));
            }
        }
        return output;
    }

    private static float[] BuildTable(int phases, int taps, int half, double fc, double halfWidth)
    {
        var table = new float[phases * taps];
        var i0Beta = BesselI0(KaiserBeta);
        var row = new double[taps];
        for (var p = 0; p < phases; p++)
        {
            var frac = (double)p / phases;
            var sum = 0.0;
            for (var k = 0; k < taps; k++)
            {
                // Tap k weighs input sample base + k - (half - 1), which sits (k - (half - 1) - frac) samples from the output point.
                var x = k - (half - 1) - frac;
                var r = x / halfWidth;
                var w = Math.Abs(r) >= 1 ? 0 : BesselI0(KaiserBeta * Math.Sqrt(1 - r * r)) / i0Beta;
                var arg = 2 * fc * x;
                var sinc = Math.Abs(arg) < 1e-12 ? 1 : Math.Sin(Math.PI * arg) / (Math.PI * arg);
                row[k] = 2 * fc * sinc * w;
                sum += row[k];
            }
            // Unity gain at DC for every phase, so a constant stays a constant.
            for (var k = 0; k < taps; k++) table[p * taps + k] = (float)(row[k] / sum);
        }
        return table;
    }

    internal static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var i = 0;
        var acc = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<float>.Count)
        {
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
            for (var k = 0; k < va.Length; k++) acc += va[k] * vb[k];
            i = va.Length * Vector<float>.Count;
        }
        var s = Vector.Dot(acc, Vector<float>.One);
        for (; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }

    private static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        var q = x * x / 4;
        for (var k = 1; k < 64; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
