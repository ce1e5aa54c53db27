/*
 * Runs component hooks in a fixed order as objects are built, switched on and off, and destroyed.
 * A new component enters through ComponentAdded, which wakes and enables it at once, leaves it to
 * FlushBatch inside a batch, or leaves it to ActivationChanged while its object is inactive;
 * Awaken also queues it for RunStarts. Flags on the component (awoken, enableHookCalled, started,
 * destroyed) record how far it has come and stop a hook from running out of turn. Destroy only
 * queues an object, and ApplyDestruction later hands it to DestroyImmediate. Hooks may change the
 * tree or the lists, so the loops that call them work on copies or on a stack.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>The lives of objects and components: creation in batches, the hooks in their order, activation and destruction.</summary>
public sealed partial class World
{
    /// <summary>
    /// Static, so the reflection lookup for a component type is kept for every world in the
    /// process.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> overrides = new();

    private readonly List<Component> components = new();
    /// <summary>
    /// Only components whose type overrides Update or LateUpdate.
    /// </summary>
    private readonly List<Component> updatables = new();
    private readonly List<Component> pendingStart = new();
    /// <summary>
    /// The second value is a point in scaled game time, so a time scale of zero holds these back.
    /// </summary>
    private readonly List<(GameObject obj, double at)> delayedDestroy = new();
    private readonly List<GameObject> destroyNow = new();
    private readonly List<Component> batchList = new();
    // Snapshot buffers for walking a subtree; a hook may start another walk (a disable that destroys), so each walk takes its own.
    private readonly Stack<List<GameObject>> objectBuffers = new();
    private readonly Stack<List<(GameObject obj, bool expanded)>> postOrderBuffers = new();
    private readonly Stack<List<Component>> componentBuffers = new();
    // Components destroyed since the world's lists were last swept of them.
    private int destroyedInLists;
    private int batchDepth;

    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        // A delayed request does not set destroyQueued, so an immediate one can still overtake it;
        // the delayed entry then finds the object destroyed and does nothing.
        if (obj == null || obj.destroyed) return;
        if (delay > 0) delayedDestroy.Add((obj, Time.time + delay));
        else if (!obj.destroyQueued)
        {
            obj.destroyQueued = true;
            destroyNow.Add(obj);
        }
    }

    public void Destroy(Component component)
    {
        if (component.destroyed) return;
        // Unlike an object, a component goes at once. OnDisable runs while it still counts as
        // alive, and OnDestroy runs only if Awake did, before the component leaves its object's
        // list.
        CallDisable(component);
        component.destroyed = true;
        component.EndLifetime();
        destroyedInLists++;
        Routines.StopAllOf(component);
        if (component.awoken) Call(component, static c => c.OnDestroy(), "OnDestroy");
        component.gameObject.RemoveComponent(component);
        if (ShapesLayout(component)) InvalidateLayout(component.gameObject, true);
    }

    /// <summary>Destroys now: hooks run and the object leaves its parent before this returns.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        // The first pass disables the whole subtree from the top down, so OnDisable has run
        // throughout before the first OnDestroy below. An inactive object had its OnDisable calls
        // when it was deactivated.
        if (obj.ActiveInHierarchy)
        {
            var walk = RentObjects(obj);
            while (walk.Count > 0)
            {
                var o = Pop(walk);
                var cs = RentComponents(o);
                foreach (var c in cs) CallDisable(c);
                Return(cs);
                PushChildren(walk, o);
            }
            Return(walk);
        }
        var post = postOrderBuffers.Count > 0 ? postOrderBuffers.Pop() : new List<(GameObject, bool)>();
        post.Add((obj, false));
        // Children are listed when their parent is reached, and an object goes only after everything below it.
        while (post.Count > 0)
        {
            var (o, expanded) = post[^1];
            if (!expanded)
            {
                // The entry stays on the stack, marked, beneath its children. For R with children
                // A and B the stack goes from R to R, B, A, so OnDestroy runs on A, then B, then
                // R.
                post[^1] = (o, true);
                for (var i = o.ChildList.Count - 1; i >= 0; i--) post.Add((o.ChildList[i], false));
                continue;
            }
            post.RemoveAt(post.Count - 1);
            Routines.StopAllOn(o);
            var cs = RentComponents(o);
            foreach (var c in cs)
            {
                if (!c.destroyed) destroyedInLists++;
                c.destroyed = true;
                c.EndLifetime();
                if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
            }
            Return(cs);
            o.destroyed = true;
        }
        postOrderBuffers.Push(post);
        var parent = obj.Parent;
        // Only the top of the subtree is unlinked; the objects below keep their parent and child
        // links to each other.
        if (parent != null) parent.ChildList.Remove(obj);
        else roots.Remove(obj);
        ChildrenChanged(parent);
        // Outside a frame nothing iterates the lists, and a board rebuilt many times between frames must not pile up.
        if (!inStep && destroyedInLists > components.Count / 2) SweepDestroyed();
    }

    /// <summary>
    /// Destroyed components stay in the three lists until this runs: at the end of
    /// ApplyDestruction, or from DestroyImmediate outside a step once they exceed half the list.
    /// With 10 components listed, the sixth destroyed triggers it, which keeps the cost of sweeping
    /// in proportion to what is removed.
    /// </summary>
    private void SweepDestroyed()
    {
        components.RemoveAll(static c => c.destroyed);
        updatables.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
        destroyedInLists = 0;
    }

    /// <summary>Components added inside <paramref name="build"/> are created only after it returns, all before any is enabled.</summary>
    public void Batch(Action build)
    {
        batchDepth++;
        try
        {
            build();
        }
        finally
        {
            // In a finally block, so the depth is restored and what was already added still gets
            // its hooks when build throws. Nested batches flush only when the outermost ends.
            batchDepth--;
            if (batchDepth == 0) FlushBatch();
        }
    }

    private void FlushBatch()
    {
        // Copied and cleared first, because an Awake or OnEnable may add components or run a batch
        // of its own. Two loops let each OnEnable rely on the whole batch being awake; components
        // on inactive objects are passed over until activation.
        var list = batchList.ToArray();
        batchList.Clear();
        foreach (var c in list)
            if (!c.destroyed && !c.awoken && c.gameObject.ActiveInHierarchy) Awaken(c);
        foreach (var c in list)
            if (c.awoken && !c.destroyed && c.enabled && !c.enableHookCalled && c.gameObject.ActiveInHierarchy) CallEnable(c);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Components woken by a Start land in the emptied list and wait for the next call.
        var list = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in list)
        {
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled)
            {
                // A disabled or inactive component goes back in the queue, so its Start comes once
                // it is active and enabled.
                pendingStart.Add(c);
                continue;
            }
            // Set before the call, so a Start that throws is not tried again.
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    private void ApplyDestruction()
    {
        if (delayedDestroy.Count > 0)
        {
            for (var i = 0; i < delayedDestroy.Count; i++)
            {
                var (obj, at) = delayedDestroy[i];
                // The tolerance absorbs rounding in the summed clock: ten frames of 0.1 s add up
                // to 0.9999999999999999, and a delay of 1 s is still due on that frame.
                if (Time.time + 1e-7 >= at)
                {
                    Destroy(obj);
                    // Stepping back makes the loop look at the entry that moved into this place.
                    // Destroy without a delay only queues, so no hook can alter the list here.
                    delayedDestroy.RemoveAt(i--);
                }
            }
        }
        // OnDestroy hooks may queue further objects, so this repeats until none are left and they
        // go in the same call.
        while (destroyNow.Count > 0)
        {
            var list = destroyNow.ToArray();
            destroyNow.Clear();
            foreach (var o in list) DestroyImmediate(o);
        }
        if (destroyedInLists > 0) SweepDestroyed();
    }


    internal int RootIndex(GameObject o) => roots.IndexOf(o);

    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    internal void AddRoot(GameObject o, int index)
    {
        if (index < 0 || index > roots.Count) roots.Add(o);
        else roots.Insert(index, o);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "GetType() of a component keeps its methods: Component carries DynamicallyAccessedMembers, which the whole-program compiler follows.")]
    internal void ComponentAdded(Component c)
    {
        components.Add(c);
        var type = c.GetType();
        if (!overrides.TryGetValue(type, out var hooks)) overrides[type] = hooks = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
        var (update, late) = hooks;
        if (update || late) updatables.Add(c);
        // A new canvas changes the drawing layers, which a whole pass lists.
        if (c is Engine.UI.Canvas) MarkLayoutDirty();
        else InvalidateLayout(c.gameObject, true);
        if (batchDepth > 0)
        {
            batchList.Add(c);
            return;
        }
        if (c.gameObject.ActiveInHierarchy)
        {
            Awaken(c);
            // Checked after Awake, which may have disabled or destroyed the component.
            if (c.enabled && !c.destroyed) CallEnable(c);
        }
    }

    /// <summary>
    /// The lookup reports the class that declares the method; if that is Component itself, the type
    /// has not overridden the hook.
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(ComponentMethods)] Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal void ComponentEnabledChanged(Component c)
    {
        if (ShapesLayout(c)) InvalidateLayout(c.gameObject, true);
        else MarkChanged();
        // Before Awake there is nothing to call: the enabled flag is read when the component is
        // woken.
        if (!c.awoken || c.destroyed || !c.gameObject.ActiveInHierarchy) return;
        if (c.enabled) CallEnable(c);
        else CallDisable(c);
    }

    /// <summary>
    /// The caller has already changed the object, so it must supply the earlier state. Layout is
    /// invalidated even if activity stays the same, since the object may have moved.
    /// </summary>
    internal void ActivationChanged(GameObject obj, bool wasActive)
    {
        InvalidateLayout(obj, true);
        var now = obj.ActiveInHierarchy;
        if (wasActive == now) return;
        var walk = RentObjects(obj);
        while (walk.Count > 0)
        {
            var o = Pop(walk);
            if (now)
            {
                // Asked again for each object, as a descendant may be switched off itself or by a
                // hook that ran earlier in this walk.
                if (o.ActiveInHierarchy)
                {
                    var cs = RentComponents(o);
                    foreach (var c in cs)
                    {
                        if (c.destroyed) continue;
                        if (!c.awoken)
                        {
                            // A component added in this batch is left to FlushBatch, which wakes
                            // them all before enabling any.
                            if (batchDepth > 0) continue;
                            Awaken(c);
                        }
                        if (c.enabled && !c.enableHookCalled && !c.destroyed) CallEnable(c);
                    }
                    Return(cs);
                }
            }
            else
            {
                Routines.StopAllOn(o);
                var cs = RentComponents(o);
                // CallDisable ignores components that are not enabled, so descendants that were
                // already inactive get no second OnDisable.
                foreach (var c in cs) CallDisable(c);
                Return(cs);
            }
            PushChildren(walk, o);
        }
        Return(walk);
    }

    private void Awaken(Component c)
    {
        // Set before the hook, so a change of enabled inside Awake already takes effect through
        // ComponentEnabledChanged.
        c.awoken = true;
        pendingStart.Add(c);
        Call(c, static x => x.Awake(), "Awake");
    }

    private void CallEnable(Component c)
    {
        if (c.enableHookCalled) return;
        // Changed before the hook, as in CallDisable, so a hook that toggles its own component
        // cannot enter twice and OnEnable and OnDisable alternate.
        c.enableHookCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        c.ReleaseParked();
    }

    private void CallDisable(Component c)
    {
        if (!c.enableHookCalled) return;
        c.enableHookCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Call(Component c, Action<Component> hook, string hookName)
    {
        // An exception is logged and goes no further, so one failing hook does not cut short the
        // walk or the hooks of other components.
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Unhandled(e, $"{hookName} of {c.GetType().Name} on '{c.gameObject.Path}'");
        }
    }

    // A pre-order walk is a stack of objects still to visit: an object's children are pushed (last first) once it has
    // been visited, so what its hooks changed among them is seen, as a recursive walk would see it.
    private List<GameObject> RentObjects(GameObject root)
    {
        var list = objectBuffers.Count > 0 ? objectBuffers.Pop() : new List<GameObject>();
        list.Add(root);
        return list;
    }

    private static GameObject Pop(List<GameObject> walk)
    {
        var o = walk[^1];
        walk.RemoveAt(walk.Count - 1);
        return o;
    }

    private static void PushChildren(List<GameObject> walk, GameObject o)
    {
        for (var i = o.ChildList.Count - 1; i >= 0; i--) walk.Add(o.ChildList[i]);
    }

    private void Return(List<GameObject> list)
    {
        // The list must not be used after this, as the next walk may be given the same one.
        list.Clear();
        objectBuffers.Push(list);
    }

    /// <summary>A copy of the object's components, so hooks may add or remove some while they are called.</summary>
    private List<Component> RentComponents(GameObject o)
    {
        // Components a hook adds are not in the copy; ComponentAdded sees to their hooks.
        var list = componentBuffers.Count > 0 ? componentBuffers.Pop() : new List<Component>();
        list.AddRange(o.Components);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        componentBuffers.Push(list);
    }
}
