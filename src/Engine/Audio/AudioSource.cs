namespace Engine.Audio;

/// <summary>
/// Plays a clip through a mixer group at its own linear volume (kept within 0..1). Play and Stop are queued to the
/// mixer; <see cref="isPlaying"/> and <see cref="time"/> report where the mixer really is, so a clip that has played
/// out reports false. Disabling or destroying the source stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly Voice voice = new();
    private AudioMixerGroup? group;
    private float vol = 1f;
    private bool looping;

    public AudioClip? clip { get; set; }

    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => group;
        set
        {
            group = value;
            voice.Group = value;
        }
    }

    public float volume
    {
        get => vol;
        set
        {
            vol = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice.Volume = vol;
        }
    }

    /// <summary>Starts again from the beginning at the end of the clip, until stopped.</summary>
    public bool loop
    {
        get => looping;
        set
        {
            looping = value;
            voice.Loop = value;
        }
    }

    /// <summary>Starts the clip from its beginning (restarts it when already playing). Nothing happens without a clip.</summary>
    public void Play()
    {
        if (clip == null || IsDestroyed) return;
        World.Audio.Play(voice, clip);
    }

    public void Stop()
    {
        if (voice.RequestSeq == 0 || !voice.RequestPlaying) return;
        World.Audio.Stop(voice);
    }

    /// <summary>
    /// Fades the sound to silence over <paramref name="seconds"/> and ends it there, so that stopping it makes no
    /// click; <see cref="isPlaying"/> turns false once the fade is done. A play in the meantime starts afresh.
    /// </summary>
    public void FadeOut(float seconds)
    {
        if (voice.RequestSeq == 0 || !voice.RequestPlaying) return;
        voice.FadeRequest = Math.Max(1, (int)(seconds * AudioSystem.OutputRate));
    }

    /// <summary>True from Play until Stop or until the mixer has played the clip's last frame.</summary>
    public bool isPlaying => voice.Acknowledged ? voice.Playing : voice.RequestPlaying;

    /// <summary>The playback position in seconds (0 when not playing).</summary>
    public float time
    {
        get
        {
            if (!voice.Acknowledged || !voice.Playing) return 0f;
            return (float)((double)voice.Position / AudioSystem.OutputRate);
        }
    }

    /// <summary>The output frame at which the current play's first sample was mixed; -1 before the mixer took it.</summary>
    public long StartFrame => voice.Acknowledged && voice.RequestPlaying ? voice.StartFrame : -1;

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
