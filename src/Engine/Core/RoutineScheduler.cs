/*
 * Drives iterator bodies frame by frame. Start runs a body's first step at once; after that
 * World.Step calls Resume twice a frame, once after Update and once at the end of the frame, and
 * Resume passes due routines to Advance. Advance runs one step and turns the yielded value into a
 * wait, which later Resume calls test. Stopping only clears IsRunning; Compact drops ended
 * routines after each pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs the world's routines: each step moves a routine to its next wait; a failing step ends that routine only.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private List<Routine> running = new();
    private List<Routine> spare = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    internal Routine? Start(Component owner, IEnumerator body)
    {
        if (owner.destroyed || !owner.gameObject.ActiveInHierarchy)
        {
            world.Log.Error($"Routine not started: '{owner.gameObject.Path}' is inactive or destroyed.");
            return null;
        }
        var r = new Routine(owner, body);
        running.Add(r);
        // Runs to the first yield before Start returns, so r may already have ended; it then stays
        // listed until the next Compact.
        Advance(r);
        return r;
    }

    internal void StopAllOf(Component owner)
    {
        // Only flags change here, because a hook can call this while Resume walks the list by
        // index and entries must keep their places.
        foreach (var r in running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in running)
            if (r.Owner.gameObject == obj) r.IsRunning = false;
    }

    /// <summary>Resumes the routines whose wait of the given phase is over.</summary>
    internal void Resume(bool endOfFrame)
    {
        // Routines started while resuming wait for a later step, so iterate over a snapshot.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (!Alive(r)) { r.IsRunning = false; continue; }
            if (r.resumeFrame > world.Time.frameCount) continue;
            // The 1e-7 absorbs rounding in summed frame times: a wait until 2 s ends at
            // 1.99999999, not a frame later.
            var due = r.wait switch
            {
                Routine.WaitKind.EndOfFrame => endOfFrame,
                Routine.WaitKind.NextFrame => !endOfFrame,
                Routine.WaitKind.Time => !endOfFrame && world.Time.time + 1e-7 >= r.resumeAt,
                Routine.WaitKind.RealTime => !endOfFrame && world.Time.unscaledTime + 1e-7 >= r.resumeAt,
                Routine.WaitKind.Condition => !endOfFrame && Check(r),
                Routine.WaitKind.Routine => !endOfFrame && !r.awaited!.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    private bool Check(Routine r)
    {
        try { return r.condition!(); }
        catch (Exception e)
        {
            world.Log.Unhandled(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Path}'");
            r.IsRunning = false;
            return false;
        }
    }

    private static bool Alive(Routine r) => !r.Owner.destroyed && r.Owner.gameObject.ActiveInHierarchy;

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            // Sets the world's synchronization context, so an await begun in the body continues on
            // the main thread even when Start is called outside a frame.
            using (world.EnterMainThread()) more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Unhandled(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject.Path}'");
            r.IsRunning = false;
            return;
        }
        // The step may have stopped its own routine, for example by destroying the owner; what it
        // yielded is then ignored.
        if (!more || !r.IsRunning) { r.IsRunning = false; return; }
        var now = world.Time;
        // Decides only WaitForEndOfFrame, as the other cases overwrite it: yielded during Update
        // of frame 10, it resumes at the end of frame 10; yielded in the end-of-frame phase, at
        // the end of frame 11.
        r.resumeFrame = world.InEndOfFramePhase ? now.frameCount + 1 : now.frameCount;
        switch (r.body.Current)
        {
            case WaitForSeconds w:
                r.wait = Routine.WaitKind.Time;
                r.resumeAt = now.time + w.Seconds;
                r.resumeFrame = now.frameCount + 1;
                break;
            case WaitForSecondsRealtime w:
                r.wait = Routine.WaitKind.RealTime;
                r.resumeAt = now.unscaledTime + w.Seconds;
                r.resumeFrame = now.frameCount + 1;
                break;
            case WaitForEndOfFrame:
                r.wait = Routine.WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                r.wait = Routine.WaitKind.Condition;
                r.condition = u.Condition;
                r.resumeFrame = now.frameCount + 1;
                break;
            case Routine other:
                r.wait = Routine.WaitKind.Routine;
                r.awaited = other;
                r.resumeFrame = now.frameCount + 1;
                break;
            case IEnumerator nested:
                r.wait = Routine.WaitKind.Routine;
                // The nested routine takes its first step here and sits behind r in the list, so
                // if its last step runs in frame 12, r goes on in frame 13. If Start refuses, an
                // already stopped routine keeps awaited non-null.
                r.awaited = Start(r.Owner, nested) ?? new Routine(r.Owner, nested) { IsRunning = false };
                r.resumeFrame = now.frameCount + 1;
                break;
            default:
                r.wait = Routine.WaitKind.NextFrame;
                r.resumeFrame = now.frameCount + 1;
                break;
        }
    }

    private void Compact()
    {
        // Keeps the list's order and swaps the two lists, so a pass needs no new one.
        spare.Clear();
        foreach (var r in running)
            if (r.IsRunning) spare.Add(r);
        (running, spare) = (spare, running);
    }

    internal bool HasWaiting => running.Count > 0;

    /// <summary>
    /// Real seconds until a routine may resume: 0 when one waits for the next frame, the end of a frame or a condition
    /// (checked every frame); infinity when none waits on anything but other routines, or on scaled time while time stands still.
    /// </summary>
    public double SecondsUntilDue(bool timedOnly = false)
    {
        var due = double.PositiveInfinity;
        var t = world.Time;
        foreach (var r in running)
        {
            if (!r.IsRunning) continue;
            // Scaled waits become real seconds: resumeAt 10 at time 7 with timeScale 2 gives 1.5.
            var s = r.wait switch
            {
                Routine.WaitKind.Time => t.timeScale > 0 ? (r.resumeAt - t.time) / t.timeScale : double.PositiveInfinity,
                Routine.WaitKind.RealTime => r.resumeAt - t.unscaledTime,
                Routine.WaitKind.Routine => double.PositiveInfinity,
                _ => timedOnly ? double.PositiveInfinity : 0,
            };
            due = Math.Min(due, s);
        }
        return Math.Max(0, due);
    }
}
