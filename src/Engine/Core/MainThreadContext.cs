using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>Sends the continuations of asynchronous calls back to the world's main thread, run at the start of the next frame.</summary>
internal sealed class MainThreadContext(ConcurrentQueue<Action> queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue(() => d(state));

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and returns when it has run, with its exception if it threw: at once
    /// on the main thread itself, otherwise at the start of the next frame while the caller waits.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        queue.Enqueue(() =>
        {
            try { d(state); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;
}
