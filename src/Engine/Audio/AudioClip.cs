namespace Engine.Audio;

/// <summary>
/// A sound decoded once at load: float samples, interleaved when stereo, at <see cref="frequency"/> frames a second
/// (the output rate once loaded through the audio system).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    public float[] Samples { get; }

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => Samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    private float[]? atOutputRate;

    /// <summary>
    /// The samples at the output rate. Clips loaded through the audio system are already there; a clip made at another
    /// rate is resampled once, on its first play.
    /// </summary>
    internal float[] SamplesAtOutputRate()
    {
        if (frequency == AudioSystem.OutputRate) return Samples;
        return atOutputRate ??= Resampler.Resample(Samples, channels, frequency, AudioSystem.OutputRate);
    }
}
