namespace Engine.Audio;

/// <summary>
/// <see cref="Resampler"/>'s conversion a block at a time, for a sound decoded as it plays: it keeps the input frames
/// the next outputs still weigh, and makes exactly the frames the whole-array conversion makes of the same input,
/// with the same values (zeros stand before the first frame and, after <see cref="End"/>, behind the last).
/// </summary>
internal sealed class StreamResampler
{
    private readonly Resampler.Filter filter;
    private readonly int channels;
    private readonly float[][] history;
    private readonly int mostInput;
    private long origin;
    private int count;
    private long received;
    private long next;
    private long total = -1;

    /// <param name="mostInput">The most frames one <see cref="Push"/> brings.</param>
    internal StreamResampler(int channels, int fromRate, int toRate, int mostInput)
    {
        filter = Resampler.FilterFor(fromRate, toRate);
        this.channels = channels;
        this.mostInput = mostInput;
        history = new float[channels][];
        for (var c = 0; c < channels; c++) history[c] = new float[2 * filter.Taps + mostInput];
        origin = -filter.Taps;
        count = filter.Taps;
    }

    /// <summary>True once the input has ended and every output frame was taken.</summary>
    internal bool Drained => total >= 0 && next >= total;

    /// <summary>Adds interleaved input frames (at most the construction's <c>mostInput</c>).</summary>
    internal void Push(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / channels;
        // The frames before the next output's window are weighed by no later output.
        var keepFrom = Math.Max(origin, BaseOf(next) - (filter.Half - 1));
        var drop = (int)Math.Min(count, keepFrom - origin);
        if (drop > 0)
        {
            foreach (var h in history) Array.Copy(h, drop, h, 0, count - drop);
            origin += drop;
            count -= drop;
        }
        if (count + frames > history[0].Length) throw new InvalidOperationException("More input than the resampler was made for.");
        for (var c = 0; c < channels; c++)
        {
            var h = history[c];
            for (var i = 0; i < frames; i++) h[count + i] = interleaved[i * channels + c];
        }
        count += frames;
        received += frames;
    }

    /// <summary>The input is over: the outputs that reach past it weigh zeros there.</summary>
    internal void End()
    {
        if (total >= 0) return;
        Push(new float[filter.Taps * channels]);
        received -= filter.Taps;
        total = (received * filter.Up + filter.Down - 1) / filter.Down;
    }

    /// <summary>Fills up to <paramref name="output"/>'s whole frames; returns the frames made.</summary>
    internal int Pull(Span<float> output)
    {
        var most = output.Length / channels;
        var made = 0;
        var taps = filter.Taps;
        while (made < most && (total < 0 || next < total))
        {
            var b = BaseOf(next);
            if (b + filter.Half >= origin + count) break;
            var row = filter.Table.AsSpan(filter.PhaseOf(next * filter.Down) * taps, taps);
            var at = (int)(b - (filter.Half - 1) - origin);
            for (var c = 0; c < channels; c++) output[made * channels + c] = Resampler.Dot(history[c].AsSpan(at, taps), row);
            next++;
            made++;
        }
        return made;
    }

    /// <summary>
    /// Fills <paramref name="output"/> from <paramref name="reader"/>, reading into <paramref name="input"/> (at most
    /// the construction's <c>mostInput</c> frames) as the next outputs need; fewer frames only at the input's end.
    /// </summary>
    internal int Fill(AudioStreamReader reader, float[] input, Span<float> output)
    {
        var made = 0;
        while (made < output.Length / channels)
        {
            var n = Pull(output[(made * channels)..]);
            made += n;
            if (n > 0) continue;
            if (Drained) break;
            var got = reader.Read(input, 0, Math.Min(input.Length / channels, mostInput) * channels);
            if (got <= 0) End();
            else Push(input.AsSpan(0, got));
        }
        return made;
    }

    private long BaseOf(long n) => n * filter.Down / filter.Up;
}
