namespace Engine.Audio;

/// <summary>A sound file that could not be read or decoded: which file, and why.</summary>
public sealed class AudioClipLoadException : Exception
{
    public AudioClipLoadException(string file, string reason, Exception? inner = null)
        : base($"Cannot load audio clip '{file}': {reason}", inner)
    {
        File = file;
        Reason = reason;
    }

    public string File { get; }
    public string Reason { get; }
}
