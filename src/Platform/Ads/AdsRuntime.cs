using System.Collections.Concurrent;
using Engine;

namespace Platform.Ads;

/// <summary>
/// The SDK's machinery for one world: its own thread, on which the network is asked and answers wait out their
/// latency; the way results reach the app (on the SDK's thread, or posted to the world's main thread when the
/// main-thread option is on); and the way its drawing reaches the world (always on the main thread).
/// </summary>
internal sealed class AdsRuntime : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private readonly HashSet<ITimer> timers = new();
    private readonly object idleGate = new();
    private int pending;
    private long requestNumber;
    private volatile bool disposed;

    public AdsRuntime(World world, int mainThreadId, TimeProvider clock)
    {
        World = world;
        MainThreadId = mainThreadId;
        Clock = clock;
        thread = new Thread(Run) { IsBackground = true, Name = "Ads SDK" };
        thread.Start();
    }

    public World World { get; }
    public int MainThreadId { get; }
    public TimeProvider Clock { get; }
    public ILog Log => World.Log;

    public bool OnSdkThread => Thread.CurrentThread == thread;
    public bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public long NextRequestNumber() => Interlocked.Increment(ref requestNumber);

    /// <summary>Runs <paramref name="work"/> on the SDK's thread.</summary>
    public void Enqueue(Action work)
    {
        if (disposed) return;
        lock (idleGate) pending++;
        try
        {
            queue.Add(work);
        }
        catch (InvalidOperationException)
        {
            Done();
        }
    }

    /// <summary>Runs <paramref name="work"/> on the SDK's thread once <paramref name="delay"/> has passed on the SDK's clock.</summary>
    public void After(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Enqueue(work);
            return;
        }
        if (disposed) return;
        // On a clock of its own (a test's) an answer waits for that clock to be advanced, not for idleness.
        var counted = Clock == TimeProvider.System;
        if (counted) lock (idleGate) pending++;
        ITimer? timer = null;
        var fired = 0;
        void Fire()
        {
            if (Interlocked.Exchange(ref fired, 1) == 1) return;
            lock (timers)
                if (timer != null)
                {
                    timers.Remove(timer);
                    timer.Dispose();
                }
            Enqueue(work);
            if (counted) Done();
        }
        lock (timers)
        {
            // The timer is kept until it fires: one nobody references may be collected before its time.
            timer = Clock.CreateTimer(_ => Fire(), null, delay, Timeout.InfiniteTimeSpan);
            if (Volatile.Read(ref fired) == 0) timers.Add(timer);
        }
    }

    /// <summary>Hands a callback or an event to the app: on the main thread when the option is on, otherwise on the SDK's thread.</summary>
    public void Deliver(Action callback, string what)
    {
        void Guarded()
        {
            try { callback(); }
            catch (Exception e) { Log.Unhandled(e, $"ads SDK: {what}"); }
        }
        if (MobileAds.RaiseAdEventsOnMainThread) World.Post(Guarded);
        else if (OnSdkThread) Guarded();
        else Enqueue(Guarded);
    }

    /// <summary>Changes to what is drawn: now when on the main thread, otherwise at the start of its next frame.</summary>
    public void OnMain(Action work, string what)
    {
        void Guarded()
        {
            try { work(); }
            catch (Exception e) { Log.Unhandled(e, $"ads SDK: {what}"); }
        }
        if (OnMainThread) Guarded();
        else World.Post(Guarded);
    }

    /// <summary>
    /// Waits until everything queued on the SDK's thread, and every answer waiting out its latency on the system's clock,
    /// has been handled.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (idleGate)
        {
            while (pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(idleGate, left)) return pending == 0;
            }
            return true;
        }
    }

    private void Done()
    {
        lock (idleGate)
        {
            pending--;
            if (pending == 0) Monitor.PulseAll(idleGate);
        }
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Unhandled(e, "ads SDK thread"); }
            finally { Done(); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (timers)
        {
            foreach (var t in timers) t.Dispose();
            timers.Clear();
        }
        queue.CompleteAdding();
        if (!OnSdkThread) thread.Join(TimeSpan.FromSeconds(2));
        lock (idleGate)
        {
            pending = 0;
            Monitor.PulseAll(idleGate);
        }
    }
}
