namespace Engine.Audio;

/// <summary>
/// A sound file decoded piece by piece, so that a long one never has to be held decoded whole: interleaved floats at
/// the file's own rate. Errors in the file come out of <see cref="Open"/> or <see cref="Read"/> as exceptions.
/// </summary>
public abstract class AudioStreamReader : IDisposable
{
    public int Channels { get; protected init; }
    public int SampleRate { get; protected init; }

    /// <summary>The title from the file's own tags; null when it has none.</summary>
    public string? Title { get; protected init; }

    /// <summary>Fills up to <paramref name="count"/> samples (whole frames) from <paramref name="offset"/> on; 0 at the end.</summary>
    public abstract int Read(float[] buffer, int offset, int count);

    /// <summary>Frames in the whole stream as its headers say, without decoding it; -1 where they do not say.</summary>
    public virtual long LengthFrames => -1;

    /// <summary>
    /// Moves near <paramref name="frame"/> (a page or a frame of the format away at most) without decoding what lies
    /// before it, at any time; false for formats that cannot. For a look at a long file here and there, not for playing.
    /// </summary>
    public virtual bool SeekNear(long frame) => false;

    /// <summary>
    /// Moves to <paramref name="frame"/> frames from the start, before any <see cref="Read"/>, to the frame exactly.
    /// Formats that cannot jump there (the default) decode up to it and drop what they decoded, which costs time but no
    /// memory; NVorbis's and NLayer's own seeks land near the frame rather than on it, so those decode too.
    /// </summary>
    public virtual void Skip(long frame)
    {
        var scratch = new float[4096 * Channels];
        while (frame > 0)
        {
            var n = Read(scratch, 0, (int)Math.Min(scratch.Length, frame * Channels)) / Channels;
            if (n <= 0) return;
            frame -= n;
        }
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>A reader for <paramref name="stream"/> (which it then owns), in the format <see cref="AudioFormatDetector"/> found.</summary>
    /// <exception cref="InvalidDataException">The format is not one played here, or the stream's headers are damaged.</exception>
    public static AudioStreamReader Open(Stream stream, AudioFormat format)
    {
        try
        {
            AudioStreamReader reader = format switch
            {
                AudioFormat.Wav => new WavStreamReader(stream),
                AudioFormat.Vorbis => new VorbisStreamReader(stream),
                AudioFormat.Opus => new OpusStreamReader(stream),
                AudioFormat.Mp3 => new Mp3StreamReader(stream),
                AudioFormat.Flac => new FlacStreamReader(stream),
                _ => throw new InvalidDataException("the format is not supported"),
            };
            if (reader.Channels is not (1 or 2))
            {
                var channels = reader.Channels;
                reader.Dispose();
                throw new InvalidDataException($"{channels} channels; only mono and stereo are supported");
            }
            if (reader.SampleRate is < 1000 or > 768000)
            {
                var rate = reader.SampleRate;
                reader.Dispose();
                throw new InvalidDataException($"an unusable sample rate of {rate} Hz");
            }
            return reader;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
