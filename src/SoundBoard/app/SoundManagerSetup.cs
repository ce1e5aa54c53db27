using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>Puts the sound manager on a screen with the board's mixer and clip tables (the manager survives later screens).</summary>
public static class SoundManagerSetup
{
    public static Kestro2DSoundManager Create(World world, ClipLibrary clips, IEnumerable<string>? musicNames = null)
    {
        var obj = world.CreateObject("SoundManager");
        var manager = obj.AddComponent<Kestro2DSoundManager>();
        manager.audioMixer = AudioMixer.CreateDefault();
        var music = new HashSet<string>(musicNames ?? [], StringComparer.Ordinal);
        manager.sfxClips = new SFXClips();
        manager.musicClips = new MusicClips();
        // The tables fill as decoding finishes, so the first frame does not wait for every clip.
        clips.WhenLoaded(manager, (name, clip) =>
        {
            if (music.Contains(name)) manager.musicClips.Add(name, clip);
            else manager.sfxClips.Add(name, clip);
        });
        return manager;
    }
}
