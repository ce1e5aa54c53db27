/*
 * Pins down the order in which components come to life and how long their routines live. Recorder
 * logs its callbacks to one shared list while a registered screen is loaded and stepped, and
 * Waiter leaves marks before and after a timed wait.
 */
using System.Collections;
using Engine.Headless;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The list is static so that calls on different objects fall into one sequence. A test must
    /// clear it first, since it outlives the host.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string Tag = "";

        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        protected internal override void Update() => Calls.Add($"{Tag}.Update");
        protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
    }

    [Fact]
    public void A_screen_creates_every_component_before_any_is_enabled_or_started()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost();
        host.World.Screens.Register("s", w =>
        {
            var a = w.CreateObject("a").AddComponent<Recorder>();
            // The tag is set after AddComponent and still appears in "a.Awake", so Awake has to
            // wait until the screen's builder is done. Run any earlier, it would log an empty tag.
            a.Tag = "a";
            var b = w.CreateObject("b").AddComponent<Recorder>();
            b.Tag = "b";
        });
        host.LoadScreen("s");
        host.Step();
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update" }, Recorder.Calls);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Marks = new();

        public IEnumerator Wait(float seconds)
        {
            Marks.Add("begin");
            yield return new WaitForSeconds(seconds);
            Marks.Add($"after {Time.time:0.00}");
        }
    }

    [Fact]
    public void Wait_for_seconds_resumes_on_the_first_frame_past_the_delay_and_dies_with_its_owner()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var go = host.World.CreateObject("w");
        var w = go.AddComponent<Waiter>();
        // StartRoutine runs the body up to its first yield, so "begin" is there before any frame
        // is stepped.
        w.StartRoutine(w.Wait(0.1f));
        Assert.Equal(new[] { "begin" }, w.Marks);
        // Two frames of 0.05 s reach the 0.1 s delay exactly.
        host.Step(2);
        Assert.Equal(new[] { "begin", "after 0.10" }, w.Marks);

        var w2 = host.World.CreateObject("w2").AddComponent<Waiter>();
        w2.StartRoutine(w2.Wait(0.1f));
        host.World.Destroy(w2.gameObject);
        // Four frames are 0.2 s, twice the wait, so a missing second mark means the routine ended
        // with its owner and was not merely late.
        host.Step(4);
        Assert.Equal(new[] { "begin" }, w2.Marks);
    }
}
