namespace Engine.Audio;

/// <summary>
/// Reads a sound file through once, a block at a time, to check that it decodes to its end and to learn its length
/// and waveform; nothing of it is kept decoded, so a long file costs time but no memory. A file longer than
/// <see cref="WholeReadSeconds"/> whose headers give its length, in a format that can jump, is not read through (that
/// would take a minute for ten hours of Opus or MP3): its length comes from the headers and its waveform from a short
/// look at each of <see cref="PeakCount"/> places, so damage between them shows only when that part plays.
/// </summary>
public static class AudioProbe
{
    public const int PeakCount = 128;

    /// <summary>The reason given for a file in a format that is known but not played here.</summary>
    public const string NotSupported = "format not supported";

    /// <summary>The reason given for a file that is no sound at all.</summary>
    public const string NotAudio = "not an audio file";

    private const int BlockFrames = 4096;

    /// <summary>Sounds up to this long are read through whole: a few seconds at most for the slowest decoder here.</summary>
    public const double WholeReadSeconds = 20 * 60;

    /// <summary>Decoded at each place a long file is looked at: about a quarter of a second.</summary>
    private const int LookFrames = 3 * BlockFrames;

    /// <exception cref="AudioClipLoadException">The file is not a sound played here, is damaged, cannot be read or runs longer than <paramref name="mostSeconds"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was set.</exception>
    public static AudioProbeResult Probe(string path, double mostSeconds, CancellationToken cancel = default)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioClipLoadException(path, $"cannot be read ({e.Message})", e);
        }
        using var owned = stream;
        var head = new byte[AudioFormatDetector.HeadBytes];
        int got;
        try
        {
            got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            stream.Position = 0;
        }
        catch (IOException e)
        {
            throw new AudioClipLoadException(path, $"cannot be read ({e.Message})", e);
        }
        var (format, _) = AudioFormatDetector.Detect(head.AsSpan(0, got));
        if (format == AudioFormat.NotAudio) throw new AudioClipLoadException(path, NotAudio);
        if (format == AudioFormat.Unsupported) throw new AudioClipLoadException(path, NotSupported);
        if (format == AudioFormat.Flac && LibFlac.Missing is { } missing) throw new AudioClipLoadException(path, $"{NotSupported}: {missing}");
        try
        {
            using var reader = AudioStreamReader.Open(stream, format);
            return Read(path, reader, format, mostSeconds, cancel);
        }
        catch (Exception e) when (e is not (OperationCanceledException or AudioClipLoadException or OutOfMemoryException))
        {
            throw new AudioClipLoadException(path, $"damaged ({e.Message})", e);
        }
    }

    private static AudioProbeResult Read(string path, AudioStreamReader reader, AudioFormat format, double mostSeconds, CancellationToken cancel)
    {
        var channels = reader.Channels;
        var most = (long)(mostSeconds * reader.SampleRate);
        var known = reader.LengthFrames;
        if (known > most) throw new AudioClipLoadException(path, $"longer than {FormatSeconds(mostSeconds)}");
        if (known > WholeReadSeconds * reader.SampleRate && reader.SeekNear(0)) return Look(reader, format, known, cancel);
        var buffer = new float[BlockFrames * channels];
        var blockPeaks = new List<float>();
        long frames = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var n = reader.Read(buffer, 0, buffer.Length);
            if (n <= 0) break;
            var peak = 0f;
            for (var i = 0; i < n; i++)
            {
                var s = MathF.Abs(buffer[i]);
                if (s > peak && float.IsFinite(s)) peak = s;
            }
            blockPeaks.Add(MathF.Min(peak, 1f));
            frames += n / channels;
            if (frames > most) throw new AudioClipLoadException(path, $"longer than {FormatSeconds(mostSeconds)}");
        }
        if (frames == 0) throw new AudioClipLoadException(path, "it holds no audio");
        return new AudioProbeResult(format, channels, reader.SampleRate, frames, reader.Title, Spread(blockPeaks));
    }

    private static AudioProbeResult Look(AudioStreamReader reader, AudioFormat format, long frames, CancellationToken cancel)
    {
        var buffer = new float[BlockFrames * reader.Channels];
        var peaks = new float[PeakCount];
        for (var i = 0; i < PeakCount; i++)
        {
            cancel.ThrowIfCancellationRequested();
            if (i > 0) reader.SeekNear(frames * i / PeakCount);
            var peak = 0f;
            for (var read = 0; read < LookFrames * reader.Channels;)
            {
                var n = reader.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                for (var k = 0; k < n; k++)
                {
                    var s = MathF.Abs(buffer[k]);
                    if (s > peak && float.IsFinite(s)) peak = s;
                }
                read += n;
            }
            peaks[i] = MathF.Min(peak, 1f);
        }
        return new AudioProbeResult(format, reader.Channels, reader.SampleRate, frames, reader.Title, peaks);
    }

    // The blocks' peaks folded into PeakCount stretches (a short sound repeats its few blocks).
    private static float[] Spread(List<float> blocks)
    {
        var peaks = new float[PeakCount];
        for (var i = 0; i < PeakCount; i++)
        {
            var from = (int)((long)i * blocks.Count / PeakCount);
            var to = Math.Max(from + 1, (int)((long)(i + 1) * blocks.Count / PeakCount));
            for (var b = from; b < to && b < blocks.Count; b++) peaks[i] = MathF.Max(peaks[i], blocks[b]);
        }
        return peaks;
    }

    private static string FormatSeconds(double seconds) => seconds switch
    {
        >= 3600 => $"{seconds / 3600:0.#} hours",
        >= 60 => $"{seconds / 60:0.#} minutes",
        _ => $"{seconds:0.#} seconds",
    };
}
