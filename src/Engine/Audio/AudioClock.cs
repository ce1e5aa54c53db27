namespace Engine.Audio;

/// <summary>What moves an audio system's mixer on.</summary>
internal enum AudioClock
{
    /// <summary>The world's frame time (headless).</summary>
    Stepped,
    /// <summary>Only explicit renders (tests).</summary>
    Offline,
    /// <summary>An output's own thread in real time.</summary>
    Output,
}
