namespace Engine.Audio;

/// <summary>
/// The limiter at the end of the mix. Up to full scale the mix passes unchanged, bit for bit, so every level the mixer
/// sets holds exactly. A frame that would go over takes at once the gain that brings it a decibel below full scale; the
/// gain holds while the loud passage goes on and then returns to unity over about a tenth of a second. Many loud sounds
/// at once or the +10 dB boost thus come out compressed, their waveform intact, instead of flattened at full scale.
/// Runs on the mixing thread only.
/// </summary>
internal sealed class OutputLimiter
{
    /// <summary>The level above which the limiter acts, which is also the most it lets out: full scale.</summary>
    internal const float Ceiling = 1f;

    /// <summary>Where a frame that went over is brought: a decibel below full scale, so later crests have room.</summary>
    internal const double Target = 0.891;

    /// <summary>How long the gain holds after the last loud frame before it returns.</summary>
    internal const double HoldSeconds = 0.05;

    /// <summary>Seconds for the gain (in decibels) to come most of the way back to unity.</summary>
    internal const double ReleaseSeconds = 0.1;

    private readonly double keep;
    private readonly int holdFrames;
    private double gain = 1;
    private int hold;

    internal OutputLimiter(int sampleRate)
    {
        keep = Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        holdFrames = (int)(HoldSeconds * sampleRate);
    }

    /// <summary>The gain now applied: 1 while nothing has gone over lately.</summary>
    internal double Gain => gain;

    /// <summary>Limits interleaved stereo frames from <paramref name="mix"/> into <paramref name="output"/>.</summary>
    internal void Process(ReadOnlySpan<float> mix, Span<float> output)
    {
        if (gain == 1 && PeakOf(mix) <= Ceiling)
        {
            AudioRenderer.ClampInto(mix, output);
            return;
        }
        for (var i = 0; i + 1 < mix.Length; i += 2)
        {
            double l = mix[i], r = mix[i + 1];
            var peak = Math.Max(Math.Abs(l), Math.Abs(r));
            if (peak * gain > Ceiling)
            {
                gain = Target / peak;
                hold = holdFrames;
            }
            else if (gain < 1)
            {
                // The mix itself is still over full scale: the gain stays, so a steady loud sound is not pumped.
                if (peak > Ceiling) hold = holdFrames;
                else if (hold > 0) hold--;
                else
                {
                    gain = Math.Pow(gain, keep);
                    // Close enough that the rest would change no sample: unity, so quiet passages are exact again.
                    if (1 - gain < 1e-7) gain = 1;
                }
            }
            output[i] = Math.Clamp((float)(l * gain), -Ceiling, Ceiling);
            output[i + 1] = Math.Clamp((float)(r * gain), -Ceiling, Ceiling);
        }
    }

    private static float PeakOf(ReadOnlySpan<float> mix)
    {
        var peak = 0f;
        foreach (var v in mix)
        {
            var a = Math.Abs(v);
            if (a > peak) peak = a;
        }
        return peak;
    }
}
