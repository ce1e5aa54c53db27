namespace Engine.Audio;

/// <summary>The two places the one mix goes: what the user hears, and what a call hears.</summary>
public enum OutputRole
{
    /// <summary>What the user hears ("Monitor").</summary>
    Monitor,
    /// <summary>What a call hears ("Stream"); the only one the microphone is mixed into.</summary>
    Stream,
}
