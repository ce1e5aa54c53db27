namespace Engine.Audio;

/// <summary>
/// What a playback stream on the sound server is opened with: float32 stereo at <see cref="Rate"/>, the server keeping
/// about <see cref="TargetFrames"/> queued and asking for more <see cref="RequestFrames"/> at a time.
/// </summary>
public sealed record ServerStreamRequest
{
    public required string Sink { get; init; }

    /// <summary>The stream's name in the server's lists ("Monitor", "Stream").</summary>
    public required string StreamName { get; init; }

    public required int Rate { get; init; }

    public required int TargetFrames { get; init; }

    public required int RequestFrames { get; init; }

    /// <summary>The server asks for this many frames; called on the stream's own thread, under its lock.</summary>
    public required Action<int> Writable { get; init; }

    /// <summary>The stream failed or the server went away; called once, on the stream's own thread.</summary>
    public required Action Failed { get; init; }

    /// <summary>The server ran out of what was written (a gap was heard); called on the stream's own thread.</summary>
    public Action? Underflow { get; init; }
}
