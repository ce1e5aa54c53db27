namespace Engine.Audio;

/// <summary>
/// A playback stream on the sound server. It has a lock of its own, held while its callbacks run; every call but
/// <see cref="Connected"/> and <see cref="Dispose"/> is made holding it (<see cref="Enter"/> and <see cref="Exit"/>,
/// or inside a callback). Dispose from any thread but the stream's own, without the lock.
/// </summary>
public interface IServerStream : IDisposable
{
    void Enter();

    void Exit();

    /// <summary>
    /// Queues interleaved stereo frames after those already queued, or with <paramref name="overQueued"/> in their place:
    /// from the next frame the server plays, what was queued is replaced.
    /// </summary>
    void Write(ReadOnlySpan<float> interleavedStereo, bool overQueued = false);

    /// <summary>Corks the stream and drops what it holds, or uncorks it and starts playing what it holds at once.</summary>
    void Run(bool play);

    /// <summary>From the next frame written to its being heard, in seconds.</summary>
    double LatencySeconds { get; }

    /// <summary>The frames the server keeps queued, as it granted them.</summary>
    int TargetFrames { get; }

    /// <summary>The stream and its server are there.</summary>
    bool Connected { get; }
}
