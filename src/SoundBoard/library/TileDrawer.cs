namespace SoundBoard;

/// <summary>
/// Draws the pictures of the tiles in sight that have none yet, one at a time on a thread of its own below the main
/// thread's priority, the most recently asked first. A request whose tile has left the view (its token cancelled) is
/// dropped unstarted, so a fast scroll through thousands of tiles draws only the ones that stay in sight, and never
/// floods the pool with work that competes with the frames.
/// </summary>
public sealed class TileDrawer : IDisposable
{
    private readonly LibraryStore store;
    private readonly object gate = new();
    private readonly List<Request> waiting = new();
    private Thread? worker;
    private bool disposed;

    public TileDrawer(LibraryStore store) => this.store = store;

    /// <summary>The tile picture's path once drawn (null when it cannot be written); cancelled when <paramref name="cancel"/> is first.</summary>
    public Task<string?> Draw(LibrarySound sound, CancellationToken cancel)
    {
        var request = new Request(sound, cancel, new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (gate)
        {
            if (disposed)
            {
                request.Done.SetCanceled(CancellationToken.None);
                return request.Done.Task;
            }
            // Requests of tiles gone are let go now: each holds its tile's objects until it is answered.
            for (var i = waiting.Count - 1; i >= 0; i--)
            {
                if (!waiting[i].Cancel.IsCancellationRequested) continue;
                waiting[i].Done.TrySetCanceled(waiting[i].Cancel);
                waiting.RemoveAt(i);
            }
            waiting.Add(request);
            if (worker == null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "Tile pictures", Priority = ThreadPriority.BelowNormal };
                worker.Start();
            }
            Monitor.Pulse(gate);
        }
        return request.Done.Task;
    }

    private void Run()
    {
        while (true)
        {
            Request next;
            lock (gate)
            {
                while (waiting.Count == 0 && !disposed) Monitor.Wait(gate);
                if (disposed) return;
                next = waiting[^1];
                waiting.RemoveAt(waiting.Count - 1);
            }
            if (next.Cancel.IsCancellationRequested)
            {
                next.Done.TrySetCanceled(next.Cancel);
                continue;
            }
            try
            {
                next.Done.TrySetResult(TilePicture.Ensure(store, next.Sound));
            }
            catch (Exception e)
            {
                next.Done.TrySetException(e);
            }
        }
    }

    public void Dispose()
    {
        Request[] left;
        lock (gate)
        {
            disposed = true;
            left = waiting.ToArray();
            waiting.Clear();
            Monitor.PulseAll(gate);
        }
        foreach (var r in left) r.Done.TrySetCanceled();
    }

    private readonly record struct Request(LibrarySound Sound, CancellationToken Cancel, TaskCompletionSource<string?> Done);
}
