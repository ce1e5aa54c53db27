/*
 * Checks what happens to asynchronous work started by a component through RunAsync: where its
 * result lands, and what becomes of it when the owner is destroyed, inactive or the work fails.
 * The tests hold the work back with a task they complete themselves, then step frames until the
 * outcome shows. Where nothing is supposed to happen, a second component waits on the same task,
 * and its result proves that the first had its chance.
 */
using Engine.Headless;

namespace Engine.Tests.Core;

public class OwnedAsyncTests
{
    /// <summary>
    /// Heard collects what the callbacks deliver, and ThreadId stays null until a callback has
    /// stored its thread.
    /// </summary>
    private sealed class Owner : Component
    {
        public readonly List<string> Heard = new();
        public int? ThreadId;
    }

    // Steps frames until the condition holds; outside work completes on the pool, so its result lands a few frames on.
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // The deadline turns a lost result into a failed assertion instead of an endless loop. A
        // condition that already holds steps no frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the result never arrived");
            Thread.Sleep(2);
            host.Step();
        }
    }

    [Fact]
    public void A_result_is_handed_over_on_the_main_thread_at_a_frame()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        // The work cannot finish before SetResult, so the step below shows that an unfinished task
        // delivers nothing.
        var gate = new TaskCompletionSource<string>();
        owner.RunAsync(_ => gate.Task, r =>
        {
            owner.Heard.Add(r);
            owner.ThreadId = Environment.CurrentManagedThreadId;
        });
        host.Step();
        Assert.Empty(owner.Heard);
        gate.SetResult("done");
        StepUntil(host, () => owner.Heard.Count > 0);
        Assert.Equal(["done"], owner.Heard);
        // The test steps the frames itself, so its own thread is the main thread the callback must
        // run on.
        Assert.Equal(Environment.CurrentManagedThreadId, owner.ThreadId);
    }

    public static TheoryData<string> Endings => new() { "destroy object", "destroy component", "destroy immediate", "destroy parent" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_destroyed_owners_continuation_never_runs_and_its_work_is_cancelled(string ending)
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("p");
        var owner = host.World.CreateObject("o", parent).AddComponent<Owner>();
        // Shares the gate with the owner but is never destroyed. Without it an empty owner list
        // might just mean that the result was still on its way.
        var witness = host.World.CreateObject("w").AddComponent<Owner>();
        var gate = new TaskCompletionSource<string>();
        // Destruction waits for this signal, so the work is known to be running with its
        // cancellation callback registered.
        var started = new TaskCompletionSource();
        var cancelled = new TaskCompletionSource();
        owner.RunAsync(async ct =>
        {
            ct.Register(() => cancelled.TrySetResult());
            started.SetResult();
            // The token is deliberately not passed on, so the work still returns a result after
            // cancellation and the owner's callback has something to suppress.
            return await gate.Task;
        }, r => owner.Heard.Add(r), e => owner.Heard.Add("error " + e.Message));
        witness.RunAsync(_ => gate.Task, r => witness.Heard.Add(r));
        StepUntil(host, () => started.Task.IsCompleted);

        switch (ending)
        {
            case "destroy object": host.World.Destroy(owner.gameObject); break;
            case "destroy component": host.World.Destroy(owner); break;
            case "destroy immediate": host.World.DestroyImmediate(owner.gameObject); break;
            default: host.World.Destroy(parent); break;
        }
        // The deferred kinds of destruction take effect at the end of a frame, so one is stepped
        // before waiting for the cancellation.
        host.Step();
        StepUntil(host, () => cancelled.Task.IsCompleted);
        // The gate opens only after cancellation was seen, so the result is certain to arrive
        // after the owner is gone.
        gate.SetResult("late");
        StepUntil(host, () => witness.Heard.Count > 0);
        host.Step(5);
        Assert.Empty(owner.Heard);
        // Cancellation must be silent: no result, no error callback and no unhandled entry in the
        // log.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Unhandled);
    }

    [Fact]
    public void A_result_for_an_inactive_owner_waits_until_it_is_active_again()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        var witness = host.World.CreateObject("w").AddComponent<Owner>();
        var gate = new TaskCompletionSource<string>();
        owner.RunAsync(_ => gate.Task, r => owner.Heard.Add(r));
        witness.RunAsync(_ => gate.Task, r => witness.Heard.Add(r));
        // The owner is switched off before the gate opens, so the result finds it inactive.
        owner.gameObject.SetActive(false);
        gate.SetResult("kept");
        StepUntil(host, () => witness.Heard.Count > 0);
        // The owner's result is posted from another pool thread than the witness's, so give it time to come in too.
        for (var i = 0; i < 50; i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        Assert.Empty(owner.Heard);
        // Reactivation alone must release the result, which shows it was held and not dropped.
        owner.gameObject.SetActive(true);
        StepUntil(host, () => owner.Heard.Count > 0);
        Assert.Equal(["kept"], owner.Heard);
    }

    [Fact]
    public void A_failure_goes_to_the_error_handler_or_else_to_the_log()
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateObject("o").AddComponent<Owner>();
        // This delegate throws before it returns a task, while the next returns a task that has
        // already failed. Both count as failures of the work, and the second has no error handler,
        // so it ends up in the log.
        owner.RunAsync<int>(_ => throw new IOException("no network"), _ => owner.Heard.Add("result"), e => owner.Heard.Add(e.Message));
        owner.RunAsync(_ => Task.FromException(new TimeoutException("slow")), () => owner.Heard.Add("done"));
        // Both outcomes are awaited together because nothing fixes which arrives first.
        StepUntil(host, () => owner.Heard.Count > 0 && host.Log.Entries.Any(e => e.Level == LogLevel.Unhandled));
        Assert.Equal(["no network"], owner.Heard);
        Assert.Contains(host.Log.Lines(LogLevel.Unhandled), l => l.Contains("Owner on 'o'") && l.Contains("slow"));
    }
}
