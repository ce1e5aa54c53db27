namespace Engine.Audio;

/// <summary>A group of a mixer: its gain in decibels applies to everything routed to it and to its child groups.</summary>
public sealed class AudioMixerGroup
{
    // Read by the mixing thread at the start of each block; written on the main thread when a gain on the path changes.
    private volatile float linearGain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        Parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>"Master", "Master/SFX", ...</summary>
    public string Path => Parent == null ? name : Parent.Path + "/" + name;

    /// <summary>This group's own gain in decibels (0 is unity).</summary>
    public float GainDb { get; internal set; }

    /// <summary>The linear gain of this group times every parent's, as the mixer applies it.</summary>
    public float EffectiveGain => linearGain;

    internal void Refresh() => linearGain = AudioMixer.LinearGain(this);
}
