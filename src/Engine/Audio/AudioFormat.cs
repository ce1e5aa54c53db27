namespace Engine.Audio;

/// <summary>What a file's first bytes say it is.</summary>
public enum AudioFormat
{
    /// <summary>Not a sound file at all (a picture, a text, random bytes).</summary>
    NotAudio,

    /// <summary>A sound format that is known but not played here (AIFF, AAC, Speex...).</summary>
    Unsupported,
    Wav,
    Vorbis,
    Opus,
    Mp3,
    Flac,
}
