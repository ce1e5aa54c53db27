using System.Collections.Concurrent;

namespace Engine;

/// <summary>Sends the continuations of asynchronous calls back to the world's main thread, run at the start of the next frame.</summary>
internal sealed class MainThreadContext(ConcurrentQueue<Action> queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) => queue.Enqueue(() => d(state));

    public override SynchronizationContext CreateCopy() => this;
}
