namespace Engine.Audio;

/// <summary>What reading a sound file through once found: its format, shape, length, tagged title and waveform.</summary>
/// <param name="Peaks">The loudest sample of each of <see cref="AudioProbe.PeakCount"/> equal stretches, 0 to 1.</param>
public sealed record AudioProbeResult(AudioFormat Format, int Channels, int SampleRate, long Frames, string? Title, float[] Peaks)
{
    public double Seconds => (double)Frames / SampleRate;
}
