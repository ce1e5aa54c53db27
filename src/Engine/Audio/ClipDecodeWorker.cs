using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// The thread that decodes encoded clips while they play (neither the main thread nor the mixer). Each step it
/// decodes one chunk of the job that has the fewest frames ready, so a clip just started overtakes a long one halfway
/// done and no voice waits for another clip's whole decoding.
/// </summary>
internal static class ClipDecodeWorker
{
    private static readonly ConcurrentQueue<ClipDecodeJob> incoming = new();
    private static readonly AutoResetEvent wake = new(false);
    private static readonly Lock startGate = new();
    private static Thread? thread;
    internal static long failures;

    /// <summary>Decodings that failed partway (the rest of those clips plays as silence).</summary>
    internal static long Failures => Interlocked.Read(ref failures);

    internal static void Enqueue(ClipDecodeJob job)
    {
        incoming.Enqueue(job);
        Start();
        wake.Set();
    }

    /// <summary>Starts the thread if it is not running: done as clips load, so that the first tap does not pay for it.</summary>
    internal static void Start()
    {
        if (thread == null)
        {
            lock (startGate)
            {
                if (thread == null)
                {
                    var t = new Thread(Run) { IsBackground = true, Name = "Clip decoder", Priority = ThreadPriority.AboveNormal };
                    t.Start();
                    thread = t;
                }
            }
        }
    }

    private static void Run()
    {
        var jobs = new List<ClipDecodeJob>();
        var scratch = new float[ClipDecodeJob.ChunkFrames * 2];
        while (true)
        {
            while (incoming.TryDequeue(out var job)) jobs.Add(job);
            if (jobs.Count == 0)
            {
                wake.WaitOne();
                continue;
            }
            var next = 0;
            for (var i = 1; i < jobs.Count; i++)
                if (jobs[i].Decoded < jobs[next].Decoded) next = i;
            if (!jobs[next].Step(scratch)) jobs.RemoveAt(next);
        }
    }
}
