using System.Collections.Concurrent;
using Engine.Store;
using Engine.Web;

namespace Engine;

/// <summary>
/// The running engine: the object tree, the components and their hooks, routines, time, input, screen, the UI and audio
/// systems and the outside services. Everything runs on the thread that calls <see cref="Step"/>.
///
/// A frame: posted continuations; input; Start of new components; UI input events; Update; routines waiting on a
/// frame or on time; LateUpdate; end-of-frame routines; destruction that is due; a screen load asked for; layout.
/// The lives of objects and components, messages by name and screen loading are in the other parts of this class.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<GameObject> roots = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly MainThreadContext context;
    private bool layoutDirty = true;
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
            LoadPendingScreen();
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

}
