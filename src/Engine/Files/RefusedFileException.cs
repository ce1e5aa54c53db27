namespace Engine.Files;

/// <summary>A file that was not read because it is no regular file or is larger than the cap for its kind.</summary>
public sealed class RefusedFileException(string path, string reason) : IOException($"'{path}' is refused: {reason}")
{
    public string Path { get; } = path;

    /// <summary>Why, without the path: "not a regular file (a FIFO)", "larger than 65536 bytes".</summary>
    public string Reason { get; } = reason;
}
