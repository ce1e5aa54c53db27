/*
 * Checks the two answers a sleeping host relies on. SecondsUntilDue covers whatever needs a frame,
 * so a routine waiting for the next frame makes it 0, while SecondsUntilTimedWaitEnds looks at
 * timed waits and delayed destruction. Both are in real seconds, so the time scale stretches
 * scaled waits, and infinity means nothing is coming.
 */
using System.Collections;
using Engine.Headless;

namespace Engine.Tests.Core;

/// <summary>What a host that sleeps while nothing happens asks the world: how long until work is due.</summary>
public class DueWorkTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Waits once on whatever object it is given, so one routine serves every row of the table.
        /// </summary>
        public IEnumerator Yield(object? wait)
        {
            yield return wait;
        }
    }

    // The last column is what a window asks to wake at a timed wait's end: waits for a frame do not count there.
    public static TheoryData<string, object?, float, double, double> Waits => new()
    {
        { "next frame", null, 1f, 0, double.PositiveInfinity },
        { "end of frame", WaitForEndOfFrame.Instance, 1f, 0, double.PositiveInfinity },
        { "condition", new WaitUntil(() => false), 1f, 0, double.PositiveInfinity },
        { "scaled seconds", new WaitForSeconds(2f), 1f, 2, 2 },
        { "scaled seconds at half speed", new WaitForSeconds(2f), 0.5f, 4, 4 },
        { "scaled seconds while time stands still", new WaitForSeconds(2f), 0f, double.PositiveInfinity, double.PositiveInfinity },
        { "real seconds", new WaitForSecondsRealtime(1.5f), 0f, 1.5, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_waiting_routine_says_when_it_is_due(string what, object? wait, float timeScale, double expected, double timedExpected)
    {
        using var host = new HeadlessHost();
        host.World.Time.timeScale = timeScale;
        var waiter = host.World.CreateObject("w").AddComponent<Waiter>();
        // A frame is stepped first so that the new object's start-up is over and cannot count as
        // pending work.
        host.Step();
        Assert.True(double.IsPositiveInfinity(host.World.SecondsUntilDue()), "nothing waits yet");
        // The routine runs to its yield inside this call, so the wait is known without another
        // step. Two scaled seconds at half speed are 4 real ones, and at scale 0 they never end.
        waiter.StartRoutine(waiter.Yield(wait));
        var due = host.World.SecondsUntilDue();
        // Equality is tested first because infinity minus infinity is NaN, which would fail the
        // tolerance check.
        Assert.True(due == expected || Math.Abs(due - expected) < 1e-3, $"{what}: due in {due} s, expected {expected} s");
        var timed = host.World.SecondsUntilTimedWaitEnds();
        Assert.True(timed == timedExpected || Math.Abs(timed - timedExpected) < 1e-3, $"{what}: timed wait ends in {timed} s, expected {timedExpected} s");
    }

    [Fact]
    public void Delayed_destruction_and_posted_work_are_due_too_and_the_nearest_counts()
    {
        using var host = new HeadlessHost();
        var waiter = host.World.CreateObject("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Yield(new WaitForSeconds(5f)));
        // At 1.25 s the destruction comes before the routine's 5 s, so it sets the answer.
        host.World.Destroy(host.World.CreateObject("doomed"), 1.25f);
        Assert.Equal(1.25, host.World.SecondsUntilDue(), 3);
        // Posted work is due at once but is not a timed wait, so the second query stays at 1.25.
        host.World.Post(() => { });
        Assert.Equal(0, host.World.SecondsUntilDue());
        Assert.Equal(1.25, host.World.SecondsUntilTimedWaitEnds(), 3);
        host.Step();
        // The step has run the posted action and used up one frame of the delay.
        Assert.Equal(1.25 - host.FrameSeconds, host.World.SecondsUntilDue(), 3);
    }
}
