namespace Platform.Ads;

/// <summary>
/// A clock that moves only when told (<see cref="Advance"/>), for tests that follow an answer's latency step by step:
/// give it with <see cref="MobileAds.SetClock"/> before the SDK is first used.
/// </summary>
public sealed class ManualAdClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<Timer> timers = new();
    private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    /// <summary>Moves the clock on and fires, in time order, every timer that has come due.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "The clock does not go back.");
        DateTimeOffset until;
        lock (gate) until = now + by;
        while (true)
        {
            Timer? next;
            lock (gate)
            {
                next = timers.Where(t => t.Due <= until).MinBy(t => t.Due);
                if (next == null)
                {
                    now = until;
                    return;
                }
                timers.Remove(next);
                if (next.Due > now) now = next.Due;
            }
            next.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    private sealed class Timer(ManualAdClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock.now + dueTime;
                clock.timers.Add(this);
            }
            return true;
        }

        // One-shot: the SDK never asks for a period.
        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
