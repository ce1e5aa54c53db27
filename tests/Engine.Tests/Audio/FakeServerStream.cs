using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// A playback stream as the sound server keeps it: the frames queued (left channel), corked or playing, the writes and
/// starts in their order. Every call must be made holding the stream's lock or inside one of its callbacks.
/// </summary>
internal sealed class FakeServerStream(ServerStreamRequest request) : IServerStream
{
    private int locks;
    private bool inCallback;

    public ServerStreamRequest Request => request;

    /// <summary>"write" (after the queue), "over" (in place of it), "play", "cork".</summary>
    public List<string> Ops { get; } = [];

    public List<float> Queue { get; } = [];

    public bool Corked { get; private set; } = true;

    public bool Disposed { get; private set; }

    public bool Connected { get; set; } = true;

    public int TargetFrames => request.TargetFrames;

    public double LatencySeconds => (double)Queue.Count / AudioSystem.OutputRate;

    public void Enter() => locks++;

    public void Exit() => locks--;

    public void Write(ReadOnlySpan<float> interleavedStereo, bool overQueued = false)
    {
        Held();
        if (overQueued) Queue.Clear();
        for (var i = 0; i < interleavedStereo.Length; i += 2) Queue.Add(interleavedStereo[i]);
        Ops.Add(overQueued ? "over" : "write");
    }

    public void Run(bool play)
    {
        Held();
        Corked = !play;
        // Corking drops what was queued.
        if (!play) Queue.Clear();
        Ops.Add(play ? "play" : "cork");
    }

    /// <summary>The server asks for <paramref name="frames"/>, on the stream's thread.</summary>
    public void Ask(int frames)
    {
        inCallback = true;
        try
        {
            request.Writable(frames);
        }
        finally
        {
            inCallback = false;
        }
    }

    /// <summary>The server plays <paramref name="frames"/> from the front of the queue.</summary>
    public void Consume(int frames) => Queue.RemoveRange(0, Math.Min(frames, Queue.Count));

    /// <summary>The stream fails, as when its server went away.</summary>
    public void Fail()
    {
        Connected = false;
        request.Failed();
    }

    public void Dispose() => Disposed = true;

    private void Held()
    {
        if (locks <= 0 && !inCallback) throw new InvalidOperationException("stream used without its lock");
        if (Disposed) throw new ObjectDisposedException(nameof(FakeServerStream));
    }
}
