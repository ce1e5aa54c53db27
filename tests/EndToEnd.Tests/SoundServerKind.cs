namespace EndToEnd.Tests;

/// <summary>Which sound server a test's private one is.</summary>
public enum SoundServerKind
{
    /// <summary>PulseAudio with the protocol and the speakers only.</summary>
    PulseAudio,

    /// <summary>PulseAudio with the modules a desktop's loads to restore devices and place streams by application.</summary>
    PulseAudioRestoring,

    /// <summary>PipeWire with wireplumber and its PulseAudio server.</summary>
    PipeWire,
}
