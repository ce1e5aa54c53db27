namespace Engine.Audio;

/// <summary>
/// A sound decoded once at load, interleaved when stereo, at <see cref="frequency"/> frames a second (the output rate
/// once loaded through the audio system). A clip made from floats keeps them; a clip loaded from a file keeps 16-bit
/// samples scaled to its own peak (half the memory, the noise 96 dB below that peak), and the mixer reads those. A clip
/// loaded encoded keeps its file and decodes on each play that does not find it decoded already (<see cref="EncodedPcm"/>).
/// A streamed clip keeps nothing but where its file is: each play reads it from disk as it goes (<see cref="StreamedPcm"/>).
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? floats;
    private readonly short[]? pcm;
    private readonly float pcmScale;
    private readonly EncodedPcm? encoded;
    private readonly StreamedClip? streamed;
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

    private AudioClip(string name, EncodedPcm encoded)
        : this(name, encoded.Channels, AudioSystem.OutputRate)
    {
        this.encoded = encoded;
        pcmScale = encoded.Scale;
    }

    private AudioClip(string name, StreamedClip streamed)
        : this(name, streamed.Channels, AudioSystem.OutputRate)
    {
        this.streamed = streamed;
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
        var scale = PeakScale(samples);
        var pcm = new short[samples.Length];
        Quantize(samples, pcm, 1f / scale);
        return new AudioClip(name, pcm, scale, channels, frequency);
    }

    /// <summary>A clip that keeps its file encoded (at the output rate) and decodes it when played.</summary>
    internal static AudioClip Encoded(string name, EncodedPcm encoded) => new(name, encoded);

    /// <summary>A clip read from its file as it plays.</summary>
    internal static AudioClip Streamed(string name, StreamedClip streamed) => new(name, streamed);

    /// <summary>
    /// The frames from <paramref name="startFrame"/> up to <paramref name="endFrame"/>, each multiplied by
    /// <paramref name="gain"/>, as a clip of their own. A streamed clip's excerpt is streamed from the same file, so
    /// nothing is decoded here; any other clip's samples are copied.
    /// </summary>
    public AudioClip Excerpt(int startFrame, int endFrame, float gain)
    {
        startFrame = Math.Clamp(startFrame, 0, samples);
        endFrame = Math.Clamp(endFrame, startFrame, samples);
        if (streamed != null)
            return new AudioClip(name, streamed with { Start = streamed.Start + startFrame, Frames = endFrame - startFrame, Gain = streamed.Gain * gain });
        var all = Samples;
        var result = new float[(endFrame - startFrame) * channels];
        for (var i = 0; i < result.Length; i++) result[i] = all[startFrame * channels + i] * gain;
        return new AudioClip(name, result, channels, frequency);
    }

    /// <summary>The factor from 16-bit steps to floats that puts the peak of <paramref name="samples"/> at full scale.</summary>
    internal static float PeakScale(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak > 0 && float.IsFinite(peak) ? peak / short.MaxValue : 1f / short.MaxValue;
    }

    /// <summary>Rounds each sample to 16-bit steps (a sample that is not a number becomes silence).</summary>
    internal static void Quantize(ReadOnlySpan<float> samples, Span<short> pcm, float inverseScale)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            pcm[i] = float.IsFinite(s) ? (short)Math.Clamp(MathF.Round(s * inverseScale), -short.MaxValue, short.MaxValue) : (short)0;
        }
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>
    /// The samples as floats: the clip's own array, or (for a clip kept in 16 bits, encoded or streamed) a fresh copy on
    /// each call, decoded on the calling thread for an encoded or streamed clip (for a long streamed clip, a great deal
    /// of memory: plays never ask for it).
    /// </summary>
    public float[] Samples => floats ?? (pcm != null ? Expand(pcm, pcmScale) : encoded?.DecodeAll() ?? streamed!.DecodeAll());

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => streamed?.Frames ?? encoded?.Frames ?? (floats?.Length ?? pcm!.Length) / channels;

    /// <summary>True for a clip read from its file as it plays, never held decoded whole.</summary>
    public bool IsStreamed => streamed != null;

    internal StreamedClip? Stream => streamed;

    /// <summary>True for a clip that keeps its file encoded and decodes it when played.</summary>
    internal bool IsEncoded => encoded != null;

    /// <summary>Bytes an encoded clip holds while it is not playing: its file and its decoded head (0 for other clips).</summary>
    internal long EncodedBytes => encoded?.HeldBytes ?? 0;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>
    /// What the mixer plays: the float samples at the output rate (a clip made at another rate is resampled once, on
    /// its first play), the 16-bit samples and the factor that turns them into floats, or (an encoded clip) its
    /// decoding, cached or started now, and that factor. <paramref name="decodeHere"/> asks for that decoding whole
    /// before returning, for a mixer that does not run in real time.
    /// </summary>
    internal (float[]? Floats, short[]? Pcm, float PcmScale, DecodedPcm? Decoded) ForMixer(bool decodeHere = false)
    {
        if (encoded != null) return (null, null, pcmScale, encoded.ForPlay(decodeHere));
        if (pcm != null)
            return frequency == AudioSystem.OutputRate ? (null, pcm, pcmScale, null) : (atOutputRate ??= Resampler.Resample(Samples, channels, frequency, AudioSystem.OutputRate), null, 0, null);
        if (frequency == AudioSystem.OutputRate) return (floats, null, 0, null);
        return (atOutputRate ??= Resampler.Resample(floats!, channels, frequency, AudioSystem.OutputRate), null, 0, null);
    }

    private static float[] Expand(short[] pcm, float scale)
    {
        var result = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) result[i] = pcm[i] * scale;
        return result;
    }
}
