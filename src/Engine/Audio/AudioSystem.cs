namespace Engine.Audio;

/// <summary>The audio layer: mixer, clips and output. Filled in by the audio work.</summary>
public class AudioSystem : IDisposable
{
    public virtual void Dispose() { }
}
