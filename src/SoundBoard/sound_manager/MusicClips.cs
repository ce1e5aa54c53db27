using Engine.Audio;

namespace SoundBoard;

/// <summary>The sound manager's music tracks by name.</summary>
public sealed class MusicClips : ClipTable
{
    public MusicClips() { }

    public MusicClips(IEnumerable<string> names, IEnumerable<AudioClip> clips) : base(names, clips) { }
}
