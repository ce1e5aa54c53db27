namespace Engine.Audio;

/// <summary>Something captured (a microphone) that is added into one output's frames as they leave.</summary>
public interface IAudioInputMix
{
    /// <summary>Adds the next captured frames into <paramref name="interleavedStereo"/>; called on the output's own thread.</summary>
    void MixInto(Span<float> interleavedStereo);
}
