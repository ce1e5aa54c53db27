namespace Engine.Audio;

/// <summary>
/// A sound decoded once at load, interleaved when stereo, at <see cref="frequency"/> frames a second (the output rate
/// once loaded through the audio system). A clip made from floats keeps them; a clip loaded from a file keeps 16-bit
/// samples scaled to its own peak (half the memory, the noise 96 dB below that peak), and the mixer reads those.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? floats;
    private readonly short[]? pcm;
    private readonly float pcmScale;
    private float[]? atOutputRate;

    public AudioClip(string name, float[] samples, int channels, int frequency)
        : this(name, channels, frequency)
    {
        floats = samples;
    }

    private AudioClip(string name, short[] pcm, float scale, int channels, int frequency)
        : this(name, channels, frequency)
    {
        this.pcm = pcm;
        pcmScale = scale;
    }

    private AudioClip(string name, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip that keeps <paramref name="samples"/> as 16-bit values scaled so that its peak is full scale.</summary>
    internal static AudioClip Compact(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        var scale = peak > 0 && float.IsFinite(peak) ? peak / short.MaxValue : 1f / short.MaxValue;
        var inverse = 1f / scale;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * inverse), -short.MaxValue, short.MaxValue);
        return new AudioClip(name, pcm, scale, channels, frequency);
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>The samples as floats: the clip's own array, or (for a clip kept in 16 bits) a fresh copy on each call.</summary>
    public float[] Samples => floats ?? Expand(pcm!, pcmScale);

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => (floats?.Length ?? pcm!.Length) / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>
    /// What the mixer plays: the float samples at the output rate (a clip made at another rate is resampled once, on
    /// its first play), or the 16-bit samples and the factor that turns them into floats.
    /// </summary>
    internal (float[]? Floats, short[]? Pcm, float PcmScale) ForMixer()
    {
        if (pcm != null)
            return frequency == AudioSystem.OutputRate ? (null, pcm, pcmScale) : (atOutputRate ??= Resampler.Resample(Samples, channels, frequency, AudioSystem.OutputRate), null, 0);
        if (frequency == AudioSystem.OutputRate) return (floats, null, 0);
        return (atOutputRate ??= Resampler.Resample(floats!, channels, frequency, AudioSystem.OutputRate), null, 0);
    }

    private static float[] Expand(short[] pcm, float scale)
    {
        var result = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) result[i] = pcm[i] * scale;
        return result;
    }
}
