namespace Engine.Audio;

/// <summary>
/// Plays a clip through a mixer group at its own linear volume (kept within 0..1). Destroying or disabling the
/// source stops its sound. The audio work fills in the link to the mixing thread.
/// </summary>
public sealed class AudioSource : Component
{
    private float vol = 1f;

    public AudioClip? clip { get; set; }
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public float volume
    {
        get => vol;
        set => vol = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Starts the clip from its beginning (restarts it when already playing).</summary>
    public void Play() { }

    public void Stop() { }

    public bool isPlaying => false;

    /// <summary>The playback position in seconds.</summary>
    public float time => 0f;
}
