/*
 * Exercises the world's frame loop and object handling: routine timing, destruction, messages,
 * templates and screen changes. Most timing tests use Setup, which gives a host with 0.1 s frames
 * and a Marks component whose log entries carry the frame number, so expected results can be
 * written as text such as "t@3". The first stepped frame is number 1. The remaining tests build
 * their own host and compare object identity, order or reachability.
 */
using System.Collections;
using Engine.Headless;

namespace Engine.Tests.Core;

public class WorldTests
{
    /// <summary>
    /// LateUpdate also writes to the log, so once frames are stepped a test must either clear the
    /// log and expect those entries or search for its own.
    /// </summary>
    private sealed class Marks : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Timed(float seconds, string tag)
        {
            yield return new WaitForSeconds(seconds);
            Log.Add($"{tag}@{World.Time.frameCount}");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"eof@{World.Time.frameCount}");
            yield return null;
            Log.Add($"next@{World.Time.frameCount}");
        }

        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        protected internal override void LateUpdate() => Log.Add($"late@{World.Time.frameCount}");

        public void Ping(string what) => Log.Add("ping " + what);

        private void Quiet() => Log.Add("quiet");
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which is what the "using var _ =
    /// host" lines are for.
    /// </summary>
    private static (HeadlessHost host, Marks marks) Setup(double frame = 0.1)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        var marks = host.World.CreateObject("m").AddComponent<Marks>();
        return (host, marks);
    }

    /// <summary>
    /// A frame adds 0.1 s times the scale. At 0.5 the 0.3 s take six frames, and at 2 the second
    /// frame reaches 0.4 and is the first past the delay.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 3)]
    [InlineData(0.5f, 0.3f, 6)]
    [InlineData(2f, 0.3f, 2)]
    public void Waits_count_scaled_game_time(float timeScale, float seconds, int frame)
    {
        var (host, marks) = Setup();
        using var _ = host;
        host.World.Time.timeScale = timeScale;
        marks.StartRoutine(marks.Timed(seconds, "t"));
        host.Step(8);
        Assert.Contains($"t@{frame}", marks.Log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        var (host, marks) = Setup();
        using var _ = host;
        // Uses up frame 1 and its log entry, so the routine starts between frames and first waits
        // within frame 2.
        host.Step();
        marks.Log.Clear();
        marks.StartRoutine(marks.EndOfFrame());
        host.Step(2);
        // In frame 3 "next" precedes "late": a routine waiting for the next frame resumes before
        // LateUpdate, one waiting for the end of the frame after it.
        Assert.Equal(new[] { "late@2", "eof@2", "next@3", "late@3" }, marks.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_and_a_throwing_routine_ends_alone()
    {
        var (host, marks) = Setup();
        using var _ = host;
        marks.StartRoutine(marks.Timed(0.2f, "lost"));
        marks.StartRoutine(marks.Throws());
        marks.StartRoutine(marks.Timed(0.3f, "kept"));
        // One frame is enough for the throwing routine to fail, while the 0.2 s and 0.3 s waits
        // are still pending.
        host.Step();
        // Switching off ends the pending routines, and switching on again does not bring them
        // back.
        marks.gameObject.SetActive(false);
        marks.gameObject.SetActive(true);
        // Despite its name, this variable holds the "again" routine, started after reactivation.
        var kept = marks.StartRoutine(marks.Timed(0.1f, "again"));
        // Four more frames reach 0.5 s, past both older waits, so their missing entries cannot be
        // a matter of time.
        host.Step(4);
        Assert.DoesNotContain(marks.Log, l => l.StartsWith("lost") || l.StartsWith("kept"));
        Assert.Contains(marks.Log, l => l.StartsWith("again"));
        Assert.False(kept!.IsRunning);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Unhandled && e.Message.Contains("boom"));
    }

    [Fact]
    public void Destruction_is_applied_at_the_end_of_the_frame_or_once_its_delay_has_passed()
    {
        var (host, marks) = Setup();
        using var _ = host;
        var now = host.World.CreateObject("now", marks.gameObject);
        var later = host.World.CreateObject("later", marks.gameObject);
        host.World.Destroy(now);
        host.World.Destroy(later, 0.25f);
        // Destroy only schedules, so both children are still attached until a frame ends.
        Assert.Equal(2, marks.gameObject.Children.Count);
        host.Step();
        Assert.True(now.IsDestroyed);
        Assert.Equal(new[] { later }, marks.gameObject.Children);
        // Two frames make 0.2 s, short of the 0.25 s delay. The third makes 0.3 s and removes the
        // object.
        host.Step();
        Assert.False(later.IsDestroyed);
        host.Step();
        Assert.True(later.IsDestroyed);
        Assert.Empty(marks.gameObject.Children);
    }

    /// <summary>
    /// With true, no frame is stepped at all, so the world has to let go of the objects without a
    /// frame's help. With false, a frame follows each rebuild and the last destruction.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_destroyed_at_once_are_not_kept_alive_by_the_world_between_frames(bool betweenFrames)
    {
        using var host = new HeadlessHost(540, 960, 160);
        var board = host.World.CreateObject("board");
        var gone = BuildAndDestroy(host, board, betweenFrames);
        if (!betweenFrames) host.Step();
        // The second collection picks up objects that were held until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(gone, w => w.IsAlive);
    }

    // Apart, so no local of the test's own frame keeps the objects reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> BuildAndDestroy(HeadlessHost host, GameObject board, bool betweenFrames)
    {
        // Weak references let the test watch the components without keeping them alive. Three
        // rebuilds of four rows, with two components a row, give 24.
        var gone = new List<WeakReference>();
        for (var rebuild = 0; rebuild < 3; rebuild++)
        {
            // The children are copied first because destroying a row changes the list being
            // walked.
            foreach (var row in board.Children.ToArray()) host.World.DestroyImmediate(row);
            for (var i = 0; i < 4; i++)
            {
                var row = host.World.CreateObject("row", board);
                gone.Add(new WeakReference(row.AddComponent<Marks>()));
                gone.Add(new WeakReference(host.World.CreateObject("icon", row).AddComponent<Marks>()));
            }
            if (!betweenFrames) host.Step();
        }
        foreach (var row in board.Children.ToArray()) host.World.DestroyImmediate(row);
        return gone;
    }

    [Fact]
    public void A_message_reaches_the_operation_of_that_name_and_a_missing_one_is_logged()
    {
        var (host, marks) = Setup();
        using var _ = host;
        // No frame is stepped in this test, so LateUpdate adds nothing and the log can be compared
        // whole. Quiet shows that a private method without parameters is reached as well.
        marks.gameObject.SendMessage("Ping", "x");
        marks.gameObject.SendMessage("Quiet", null);
        marks.gameObject.SendMessage("Nothing", "y");
        Assert.Equal(new[] { "ping x", "quiet" }, marks.Log);
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.Contains("Nothing"));
    }

    /// <summary>
    /// Awake records what Part was at that moment: "none" if it ran before the field was set, "lid"
    /// if it ran afterwards.
    /// </summary>
    private sealed class Holder : Component
    {
        public string Seen = "";
        public GameObject? Part;

        protected internal override void Awake() => Seen = Part?.Name ?? "none";
    }

    [Fact]
    public void Template_copies_are_fresh_and_are_created_only_once_placed_with_their_settings()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        w.Resources.Register("Things/box", world =>
        {
            var root = world.CreateObject("box");
            var h = root.AddComponent<Holder>();
            // Part is assigned after AddComponent, so "lid" can only be seen if Awake is held back
            // until the template has been built.
            h.Part = world.CreateObject("lid", root);
            return root;
        });
        var shelf = w.CreateObject("shelf");
        var a = w.Resources.Load("Things/box")!.Instantiate(w, shelf);
        var b = w.Resources.Load("Things/box")!.Instantiate(w, shelf);
        Assert.NotSame(a, b);
        Assert.Equal("lid", a.GetComponent<Holder>()!.Seen);
        Assert.Equal(new[] { a, b }, shelf.Children);
        // An unregistered path gives null rather than an exception, unlike an unknown screen name,
        // which throws.
        Assert.Null(w.Resources.Load("Things/none"));
    }

    [Fact]
    public void Objects_marked_to_survive_are_kept_when_another_screen_loads()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // Captured by the screen's builder so that the test can later check it is the same object
        // and not a new one of that name.
        GameObject? kept = null;
        w.Screens.Register("one", world =>
        {
            kept = world.CreateObject("kept");
            world.DontDestroyOnLoad(kept);
            world.CreateObject("dropped");
        });
        w.Screens.Register("two", world => world.CreateObject("fresh"));
        w.LoadScreen("one");
        w.LoadScreen("two");
        // No frame is stepped between the loads, so "dropped" must be gone from the roots as soon
        // as LoadScreen returns. The survivor keeps its place ahead of the new screen's objects.
        Assert.Equal(new[] { "kept", "fresh" }, w.Roots.Select(r => r.Name));
        Assert.Same(kept, w.Find("kept"));
        Assert.Throws<ArgumentException>(() => w.LoadScreen("three"));
    }
}
