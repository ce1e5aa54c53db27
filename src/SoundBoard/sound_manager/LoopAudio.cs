namespace SoundBoard;

/// <summary>Whether a sound repeats: <see cref="On"/> until it is stopped, <see cref="Off"/> plays it once.</summary>
public enum LoopAudio
{
    On = 0,
    Off = 1,
}
