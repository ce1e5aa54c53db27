using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Store;
using Engine.Web;

namespace Engine;

/// <summary>
/// The running engine: the object tree, the components and their hooks, routines, time, input, screen, the UI and audio
/// systems and the outside services. Everything runs on the thread that calls <see cref="Step"/>.
///
/// A frame: posted continuations; input; Start of new components; UI input events; Update; routines waiting on a
/// frame or on time; LateUpdate; end-of-frame routines; destruction that is due; layout.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> messageTargets = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> overrides = new();

    private readonly List<GameObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> updatables = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<(GameObject obj, double at)> delayedDestroy = new();
    private readonly List<GameObject> destroyNow = new();
    private readonly List<Component> batchList = new();
    // Snapshot buffers for walking a subtree; a hook may start another walk (a disable that destroys), so each walk takes its own.
    private readonly Stack<List<GameObject>> objectBuffers = new();
    private readonly Stack<List<(GameObject obj, bool expanded)>> postOrderBuffers = new();
    private readonly Stack<List<Component>> componentBuffers = new();
    // Components destroyed since the world's lists were last swept of them.
    private int destroyedInLists;
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly MainThreadContext context;
    private int batchDepth;
    private bool layoutDirty = true;
    private string? pendingScreen;
    private bool inStep;

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Log = services.Log;
        Prefs = services.Prefs;
        Links = services.Links;
        Http = services.Http ?? new Web.NullHttpClient();
        Clipboard = services.Clipboard ?? new MemoryClipboard();
        Time = new EngineTime();
        Input = new InputState();
        Screen = new ScreenInfo(this);
        Routines = new RoutineScheduler(this);
        Resources = new ResourceRegistry();
        Screens = new ScreenRegistry();
        context = new MainThreadContext(posted);
        UI = new UI.UISystem(this, services.TextMeasurer);
        Audio = services.Audio ?? new Audio.AudioSystem();
        Current = this;
    }

    /// <summary>
    /// The world most recently created and not yet disposed. The app runs one world; class-wide operations of the
    /// system (which have no component to ask) reach the store and the log through it.
    /// </summary>
    public static World? Current { get; private set; }

    public ILog Log { get; }
    public IPreferenceStore Prefs { get; }
    public ILinkOpener Links { get; }
    public IHttpClient Http { get; }

    /// <summary>The clipboard text fields copy to and paste from; a window host replaces the in-memory one with the system's.</summary>
    public IClipboard Clipboard { get; internal set; }
    public EngineTime Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public RoutineScheduler Routines { get; }
    public ResourceRegistry Resources { get; }
    public ScreenRegistry Screens { get; }
    public UI.UISystem UI { get; }
    public Audio.AudioSystem Audio { get; }

    /// <summary>Counts every change to what is shown; a host redraws when it moved.</summary>
    public long Version { get; private set; }

    public string? CurrentScreen { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised once when something asks the app to quit, after the store has been saved.</summary>
    public event Action? Quitting;

    public IReadOnlyList<GameObject> Roots => roots;

    internal bool InEndOfFramePhase { get; private set; }

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        roots.Add(o);
        if (parent != null) o.SetParent(parent);
        else InvalidateLayout(o, true);
        return o;
    }

    /// <summary>Copies a template under a parent; null when it is absent is the caller's to handle.</summary>
    public GameObject Instantiate(Template template, GameObject? parent) => template.Instantiate(this, parent);

    /// <summary>The first active object with this name (or slash-separated path), searching the roots depth first.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var first = name[..name.IndexOf('/')];
            foreach (var r in roots)
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    var f = r.Find(name[(first.Length + 1)..]);
                    if (f != null && f.ActiveInHierarchy) return f;
                }
            return null;
        }
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (!o.ActiveSelf || o.destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects, in creation order.</summary>
    public IEnumerable<T> FindObjectsOfType<T>() where T : class
    {
        foreach (var c in components.ToArray())
            if (c is T t && !c.destroyed && c.gameObject.ActiveInHierarchy) yield return t;
    }

    /// <summary>Keeps a root object (and what is under it) when another screen loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.persistent = true;
    }

    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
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
        if (parent != null) parent.ChildList.Remove(obj);
        else roots.Remove(obj);
        ChildrenChanged(parent);
        // Outside a frame nothing iterates the lists, and a board rebuilt many times between frames must not pile up.
        if (!inStep && destroyedInLists > components.Count / 2) SweepDestroyed();
    }

    private void SweepDestroyed()
    {
        components.RemoveAll(static c => c.destroyed);
        updatables.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
        destroyedInLists = 0;
    }

    // ---- messages ----

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "GetType() of a component keeps its methods: Component carries DynamicallyAccessedMembers, which the whole-program compiler follows.")]
    public void SendMessage(GameObject target, string operation, object? argument)
    {
        if (target.destroyed || !target.ActiveInHierarchy) return;
        var received = false;
        foreach (var c in target.Components.ToArray())
        {
            foreach (var m in MessageTargets(c.GetType(), operation))
            {
                var ps = m.GetParameters();
                object?[] args;
                if (ps.Length == 0) args = [];
                else if (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)) args = [argument];
                else continue;
                received = true;
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    Log.Unhandled(e.InnerException, $"message {operation} to '{target.Path}'");
                }
                break;
            }
        }
        if (!received) Log.Error($"SendMessage {operation} has no receiver on '{target.Path}'.");
    }

    // A component type's methods, kept for the lookups by name when the app is compiled ahead of time: a component's
    // GetType() carries this (Component says so), and passing it here tells the compiler to keep them.
    private const DynamicallyAccessedMemberTypes ComponentMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The cached types come in through the annotated parameter, and their base types are components too.")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "The cached types come in through the annotated parameter.")]
    private static MethodInfo[] MessageTargets([DynamicallyAccessedMembers(ComponentMethods)] Type type, string operation) =>
        messageTargets.GetOrAdd((type, operation), static key =>
        {
            var list = new List<MethodInfo>();
            for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            // One-argument forms first, then the parameterless ones.
            return list.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });

    // ---- screens ----

    /// <summary>Replaces every object that does not survive screen loads with the named screen; inside a frame it happens at the frame's end.</summary>
    public void LoadScreen(string name)
    {
        if (Screens.Get(name) == null) throw new ArgumentException($"No screen named '{name}'. Known screens: {string.Join(", ", Screens.Names)}.", nameof(name));
        if (inStep)
        {
            pendingScreen = name;
            return;
        }
        DoLoadScreen(name);
    }

    private void DoLoadScreen(string name)
    {
        foreach (var r in roots.ToArray())
            if (!r.persistent) DestroyImmediate(r);
        CurrentScreen = name;
        using (EnterMainThread()) Batch(() => Screens.Get(name)!(this));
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
            batchDepth--;
            if (batchDepth == 0) FlushBatch();
        }
    }

    private void FlushBatch()
    {
        var list = batchList.ToArray();
        batchList.Clear();
        foreach (var c in list)
            if (!c.destroyed && !c.awoken && c.gameObject.ActiveInHierarchy) Awaken(c);
        foreach (var c in list)
            if (c.awoken && !c.destroyed && c.enabled && !c.enableHookCalled && c.gameObject.ActiveInHierarchy) CallEnable(c);
    }

    // ---- frame ----

    /// <summary>Runs one frame of <paramref name="seconds"/> real time.</summary>
    public void Step(double seconds)
    {
        if (inStep) throw new InvalidOperationException("Step is not reentrant.");
        inStep = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        // A frame is one update of the store: a background save sees all of its writes (a whole favourites list) or none.
        Prefs.BeginUpdate();
        try
        {
            Time.Advance(seconds);
            Audio.Advance(seconds);
            Input.BeginFrame();
            while (posted.TryDequeue(out var action))
            {
                try { action(); }
                catch (Exception e) { Log.Unhandled(e, "asynchronous continuation"); }
            }
            RunStarts();
            UI.ProcessInput();
            var count = updatables.Count;
            for (var i = 0; i < count; i++)
            {
                var c = updatables[i];
                if (c.started && c.isActiveAndEnabled) Call(c, static x => x.Update(), "Update");
            }
            Routines.Resume(endOfFrame: false);
            count = updatables.Count;
            for (var i = 0; i < count; i++)
            {
                var c = updatables[i];
                if (c.started && c.isActiveAndEnabled && overrides[c.GetType()].late) Call(c, static x => x.LateUpdate(), "LateUpdate");
            }
            UI.Animate();
            InEndOfFramePhase = true;
            Routines.Resume(endOfFrame: true);
            InEndOfFramePhase = false;
            ApplyDestruction();
            if (pendingScreen != null)
            {
                var s = pendingScreen;
                pendingScreen = null;
                inStep = false;
                DoLoadScreen(s);
                inStep = true;
            }
            if (layoutDirty || UI.LayoutUnfinished)
            {
                // A text laid out over frames lays out its next part, and the frame that shows it is drawn.
                if (!layoutDirty) MarkChanged();
                layoutDirty = false;
                UI.Layout();
            }
        }
        finally
        {
            Prefs.EndUpdate();
            InEndOfFramePhase = false;
            SynchronizationContext.SetSynchronizationContext(previous);
            inStep = false;
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var list = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in list)
        {
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled)
            {
                pendingStart.Add(c);
                continue;
            }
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
                if (Time.time + 1e-7 >= at)
                {
                    Destroy(obj);
                    delayedDestroy.RemoveAt(i--);
                }
            }
        }
        while (destroyNow.Count > 0)
        {
            var list = destroyNow.ToArray();
            destroyNow.Clear();
            foreach (var o in list) DestroyImmediate(o);
        }
        if (destroyedInLists > 0) SweepDestroyed();
    }

    /// <summary>Whether anything is waiting on time: routines, delayed destruction or posted work (a host may sleep otherwise).</summary>
    public bool HasPendingWork => Routines.HasWaiting || delayedDestroy.Count > 0 || !posted.IsEmpty || pendingStart.Count > 0;

    /// <summary>
    /// Runs an action on the main thread at the start of the next frame; callable from any thread. The action belongs to
    /// no component: work a component waits on goes through <see cref="Component.RunAsync{T}"/>, which drops the
    /// continuation of a destroyed owner.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>
    /// Real seconds until the world has work that is due (a host may step it less often until then): 0 for posted
    /// work or a routine that runs every frame; infinity when nothing waits on time. Components yet to start wait for
    /// their objects to be activated, which only other work does.
    /// </summary>
    public double SecondsUntilDue() => posted.IsEmpty ? Math.Max(0, Math.Min(Routines.SecondsUntilDue(), SecondsUntilDelayedDestroy())) : 0;

    /// <summary>
    /// Seconds until the nearest wait for a time ends (a routine's wait for seconds, a delayed destroy), leaving out
    /// what waits only for the next frame; infinity when nothing waits for a time.
    /// </summary>
    internal double SecondsUntilTimedWaitEnds() => Math.Max(0, Math.Min(Routines.SecondsUntilDue(timedOnly: true), SecondsUntilDelayedDestroy()));

    private double SecondsUntilDelayedDestroy()
    {
        var due = double.PositiveInfinity;
        foreach (var (_, at) in delayedDestroy)
            due = Math.Min(due, Time.timeScale > 0 ? (at - Time.time) / Time.timeScale : double.PositiveInfinity);
        return due;
    }

    // ---- app ----

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        foreach (var c in components.ToArray())
            if (c.awoken && c.isActiveAndEnabled) Call(c, x => x.OnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    /// <summary>Asks the app to quit: components hear it, the store is saved, and the host closes the window.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in components.ToArray())
            if (c.awoken && !c.destroyed) Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        try { Prefs.Save(); }
        catch (Exception e) { Log.Unhandled(e, "saving the preference store on quit"); }
        Quitting?.Invoke();
    }

    /// <summary>
    /// Opens a link with the system's handler; false when it was refused. A link that cannot be opened, now or once the
    /// handler has ended, raises <see cref="LinkNotOpened"/> on the main thread.
    /// </summary>
    public bool OpenURL(string url) => Links.Open(url, reason => Post(() => LinkNotOpened?.Invoke(reason)));

    /// <summary>A link could not be opened, with a reason a user can read ("no browser found").</summary>
    public event Action<string>? LinkNotOpened;

    public void MarkChanged() => Version++;

    private List<string>? drawnMilestones;

    /// <summary>
    /// A moment worth timing (the whole board shown): the window logs "<paramref name="what"/> N ms after the process
    /// started." once the frame that shows what is there now has been drawn. A host without a window drops it.
    /// </summary>
    public void LogWhenDrawn(string what)
    {
        (drawnMilestones ??= []).Add(what);
        MarkChanged();
    }

    /// <summary>The milestones asked for since the last call, for the window to log after its next frame.</summary>
    internal List<string>? TakeDrawnMilestones()
    {
        var taken = drawnMilestones;
        drawnMilestones = null;
        return taken;
    }

    /// <summary>Lays out every object again in the next pass (what changed concerns the whole screen).</summary>
    public void MarkLayoutDirty()
    {
        UI.InvalidateAllLayout();
        layoutDirty = true;
        Version++;
    }

    /// <summary>
    /// Lays out <paramref name="obj"/> and what is below it in the next pass; when its size may have changed
    /// (<paramref name="size"/>), the layout groups above that read it too. Nothing else is laid out again.
    /// </summary>
    internal void InvalidateLayout(GameObject obj, bool size)
    {
        if (obj.destroyed) return;
        UI.InvalidateLayout(obj, size);
        layoutDirty = true;
        Version++;
    }

    /// <summary>A child came or went: a layout group on <paramref name="parent"/> places the others again.</summary>
    internal void ChildrenChanged(GameObject? parent)
    {
        if (parent != null && !parent.destroyed && parent.GetComponent<Engine.UI.LayoutGroup>() is { enabled: true }) InvalidateLayout(parent, true);
        else Version++;
    }

    /// <summary>Whether a component's state is read by layout, so that adding, removing or switching it lays out its object again.</summary>
    private static bool ShapesLayout(Component c) =>
        c is Engine.UI.Graphic or Engine.UI.LayoutGroup or Engine.UI.LayoutElement or Engine.UI.ContentSizeFitter or Engine.UI.ScrollRect or Engine.UI.Slider or Engine.UI.ScaleToFit;

    /// <summary>Something moved, resized, appeared or went since the last layout.</summary>
    internal bool IsLayoutDirty => layoutDirty;

    /// <summary>Lays out now (tests and hosts call it after changes made outside a frame).</summary>
    public void LayoutNow()
    {
        layoutDirty = false;
        UI.Layout();
    }

    public void Dispose()
    {
        foreach (var r in roots.ToArray()) DestroyImmediate(r);
        Audio.Dispose();
        if (Current == this) Current = null;
    }

    internal IDisposable EnterMainThread() => new ContextScope(context);

    private sealed class ContextScope : IDisposable
    {
        private readonly SynchronizationContext? previous;

        public ContextScope(SynchronizationContext ctx)
        {
            previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(ctx);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
    }

    // ---- bookkeeping used by GameObject and Component ----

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
            if (c.enabled && !c.destroyed) CallEnable(c);
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMethods)] Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal void ComponentEnabledChanged(Component c)
    {
        if (ShapesLayout(c)) InvalidateLayout(c.gameObject, true);
        else MarkChanged();
        if (!c.awoken || c.destroyed || !c.gameObject.ActiveInHierarchy) return;
        if (c.enabled) CallEnable(c);
        else CallDisable(c);
    }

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
                if (o.ActiveInHierarchy)
                {
                    var cs = RentComponents(o);
                    foreach (var c in cs)
                    {
                        if (c.destroyed) continue;
                        if (!c.awoken)
                        {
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
                foreach (var c in cs) CallDisable(c);
                Return(cs);
            }
            PushChildren(walk, o);
        }
        Return(walk);
    }

    private void Awaken(Component c)
    {
        c.awoken = true;
        pendingStart.Add(c);
        Call(c, static x => x.Awake(), "Awake");
    }

    private void CallEnable(Component c)
    {
        if (c.enableHookCalled) return;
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
        list.Clear();
        objectBuffers.Push(list);
    }

    /// <summary>A copy of the object's components, so hooks may add or remove some while they are called.</summary>
    private List<Component> RentComponents(GameObject o)
    {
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
