using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// What the streamed sounds of one audio system hold and went through: the decoded bytes their rings hold now, the
/// blocks in which the disk fell behind, and why any of them ended early (each said once in the log).
/// </summary>
internal sealed class StreamLedger
{
    private long bytes;
    private long underruns;

    internal long Bytes => Interlocked.Read(ref bytes);
    internal long Underruns => Interlocked.Read(ref underruns);

    /// <summary>The file and the reason of each play that ended early, for the audio system to log and tell.</summary>
    internal ConcurrentQueue<(string Path, string Reason)> Failures { get; } = new();

    internal void Hold(long delta) => Interlocked.Add(ref bytes, delta);

    // Mixer side: one writer, so a plain increment made visible is enough (no lock, no allocation).
    internal void Underrun() => Volatile.Write(ref underruns, underruns + 1);
}
