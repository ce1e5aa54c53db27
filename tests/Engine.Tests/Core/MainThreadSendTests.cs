using Engine.Headless;

namespace Engine.Tests.Core;

/// <summary>A synchronous send to the world's thread runs there and returns only once it has run, with its exception.</summary>
public class MainThreadSendTests
{
    [Theory]
    // sent from another thread, the callback throws
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Send_runs_on_the_main_thread_and_returns_after_it_ran(bool fromWorker, bool throws)
    {
        using var host = new HeadlessHost();
        SynchronizationContext context;
        using (host.World.EnterMainThread()) context = SynchronizationContext.Current!;
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        void Callback(object? _)
        {
            ranOn = Environment.CurrentManagedThreadId;
            if (throws) throw new InvalidOperationException("from the callback");
        }
        Exception? seen = null;
        var ranWhenReturned = throws;
        void SendIt()
        {
            try
            {
                context.Send(Callback, null);
                // Send returned: the callback has run by now.
                ranWhenReturned = ranOn != -1;
            }
            catch (InvalidOperationException e) { seen = e; }
        }
        if (!fromWorker)
        {
            using (host.World.EnterMainThread()) SendIt();
        }
        else
        {
            using var finished = new ManualResetEventSlim();
            var worker = new Thread(() =>
            {
                SendIt();
                finished.Set();
            });
            worker.Start();
            // The worker waits for a frame to run its callback.
            while (!finished.Wait(10)) host.Step();
            worker.Join();
        }
        Assert.Equal(main, ranOn);
        Assert.True(ranWhenReturned);
        Assert.Equal(throws, seen?.Message == "from the callback");
    }
}
