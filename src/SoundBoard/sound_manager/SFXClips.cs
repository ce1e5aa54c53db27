using Engine.Audio;

namespace SoundBoard;

/// <summary>The sound manager's effects by name.</summary>
public sealed class SFXClips : ClipTable
{
    public SFXClips() { }

    public SFXClips(IEnumerable<string> names, IEnumerable<AudioClip> clips) : base(names, clips) { }
}
