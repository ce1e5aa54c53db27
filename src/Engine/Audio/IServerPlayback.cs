namespace Engine.Audio;

/// <summary>
/// A sound server that plays streams of its own (PulseAudio, or PipeWire's PulseAudio server): its sinks, its default
/// one, and a playback stream on a sink. The device layer plays an output through it where the output's device is one
/// of its sinks, instead of through OpenAL. Calls may block on the server for a moment; the device layer makes them on
/// its own thread.
/// </summary>
public interface IServerPlayback
{
    /// <summary>The server's sinks in its own order; empty when it cannot be reached.</summary>
    IReadOnlyList<ServerSink> Sinks();

    /// <summary>The name of the server's default sink, or null when it cannot be reached or has none.</summary>
    string? DefaultSink();

    /// <summary>Opens a corked playback stream as asked; null and why when the server will not.</summary>
    IServerStream? Open(ServerStreamRequest request, out string? reason);
}
