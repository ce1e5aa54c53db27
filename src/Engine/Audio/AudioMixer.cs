namespace Engine.Audio;

/// <summary>
/// Groups in a tree with "Master" at the root, and exposed float parameters (decibels) bound to group gains.
/// A set applies from the next mixed block, without a ramp: each group keeps its linear gain in a volatile field that
/// the mixing thread reads as it mixes, so no hand-off is needed.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>The mixer the sound board uses: Master with SFX and Music under it, exposing MasterVol, SFXVol and MusicVol at 0 dB.</summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("SoundBoardMixer");
        var sfx = m.AddGroup("SFX", m.Master);
        var music = m.AddGroup("Music", m.Master);
        m.Expose("MasterVol", m.Master);
        m.Expose("SFXVol", sfx);
        m.Expose("MusicVol", music);
        return m;
    }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup parent)
    {
        if (parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent);
        groups.Add(g);
        g.Refresh();
        return g;
    }

    public void Expose(string parameter, AudioMixerGroup group, float initialDb = 0f)
    {
        exposed[parameter] = group;
        group.GainDb = initialDb;
        RefreshGains();
    }

    /// <summary>The groups whose name or path matches <paramref name="subPath"/>, in creation order; callers take the first.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => g.name == subPath || g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>False (and 0) when no parameter of that name is exposed.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (exposed.TryGetValue(parameter, out var g))
        {
            value = g.GainDb;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Sets an exposed parameter; a name that is not exposed is ignored (false).</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        g.GainDb = value;
        RefreshGains();
        return true;
    }

    // Decibels add along the path, so a change to a parent moves every group below it.
    private void RefreshGains()
    {
        foreach (var g in groups) g.Refresh();
    }

    /// <summary>The linear gain of a group including every parent's gain.</summary>
    public static float LinearGain(AudioMixerGroup group)
    {
        var db = 0f;
        for (var g = group; g != null; g = g.Parent) db += g.GainDb;
        return MathF.Pow(10f, db / 20f);
    }
}
