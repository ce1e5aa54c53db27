using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// The thread that reads streamed sounds from disk ahead of the mixer, a thread of its own so that a slow disk holds
/// up neither the main thread, the mixer nor the decoding of the board's short clips. Each step it fills one piece of
/// the play with the least decoded ahead; with every ring full it looks again every <see cref="PollMilliseconds"/>
/// (the mixer never signals it, so a block of mixing costs no system call).
/// </summary>
internal static class StreamReadWorker
{
    /// <summary>A fraction of what a ring holds, so a ring never runs much below full.</summary>
    internal const int PollMilliseconds = 20;

    private static readonly ConcurrentQueue<StreamedPcm> incoming = new();
    private static readonly AutoResetEvent wake = new(false);
    private static readonly Lock startGate = new();
    private static Thread? thread;

    internal static void Enqueue(StreamedPcm pcm)
    {
        incoming.Enqueue(pcm);
        Start();
        wake.Set();
    }

    /// <summary>Has the worker look now: for a mixer that waits for it (clocks that are not real time).</summary>
    internal static void Wake() => wake.Set();

    private static void Start()
    {
        if (thread != null) return;
        lock (startGate)
        {
            if (thread != null) return;
            var t = new Thread(Run) { IsBackground = true, Name = "Sound streamer", Priority = ThreadPriority.AboveNormal };
            t.Start();
            thread = t;
        }
    }

    private static void Run()
    {
        var plays = new List<StreamedPcm>();
        var scratch = new float[StreamedPcm.PieceFrames * 2];
        while (true)
        {
            while (incoming.TryDequeue(out var pcm)) plays.Add(pcm);
            StreamedPcm? next = null;
            for (var i = plays.Count - 1; i >= 0; i--)
            {
                var p = plays[i];
                if (p.Released)
                {
                    p.Dispose();
                    plays.RemoveAt(i);
                    continue;
                }
                if (p.WantsFill && (next == null || p.Buffered < next.Buffered)) next = p;
            }
            if (next != null)
            {
                next.Fill(scratch);
                continue;
            }
            wake.WaitOne(plays.Count == 0 ? Timeout.Infinite : PollMilliseconds);
        }
    }
}
