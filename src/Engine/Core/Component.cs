using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The world calls the hooks in this order:
/// Awake (creation), OnEnable, Start (before the first Update), Update, LateUpdate each frame,
/// OnDisable, OnDestroy; OnApplicationFocus when the window gains or loses focus.
/// </summary>
// Messages are found by name and hooks by whether a type overrides them, both through reflection; compiled ahead of
// time, every component type keeps its methods for it.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
public abstract class Component
{
    private bool enabledFlag = true;

    internal bool awoken;
    internal bool started;
    internal bool enableHookCalled;
    internal bool destroyed;
    private CancellationTokenSource? lifetime;
    // Results that came back while the component was inactive; they run when it is enabled again.
    private List<Action>? parked;

    public GameObject gameObject { get; internal set; } = null!;
    public World World => gameObject.World;
    public RectTransform rectTransform => gameObject.Rect;
    public EngineTime Time => World.Time;
    public InputState Input => World.Input;
    public ScreenInfo Screen => World.Screen;
    public string name => gameObject.Name;

    /// <summary>Whether the component takes its per-frame hooks; setting it calls OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            World.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.ActiveInHierarchy;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a frame-stepped routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    /// <summary>Cancelled when the component is destroyed; hand it to outside work this component waits on.</summary>
    public CancellationToken Lifetime
    {
        get
        {
            if (destroyed) return new CancellationToken(true);
            lifetime ??= new CancellationTokenSource();
            return lifetime.Token;
        }
    }

    /// <summary>
    /// Runs outside work (an HTTP call, a service call, a decode) off the main thread and hands its result to
    /// <paramref name="onResult"/> on the main thread, at the start of a frame, only while this component lives and is
    /// active: when the component is destroyed first, the result is dropped and the token given to the work is
    /// cancelled; when it is disabled or its object inactive, the result waits until it is enabled again. A failure of the
    /// work goes to <paramref name="onError"/> under the same rule, or to the log when there is none. This is the way
    /// the system awaits outside work: the work itself must not touch components, only its result handlers do.
    /// <example>
    /// <code>
    /// RunAsync(ct => World.Http.GetAsync(url, ct), result => text.text = result.Text,
    ///     error => status.text = "Could not load the document.");
    /// </code>
    /// </example>
    /// </summary>
    public void RunAsync<T>(Func<CancellationToken, Task<T>> work, Action<T> onResult, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onResult);
        if (destroyed) return;
        var world = World;
        var token = Lifetime;
        // The work runs on the pool with no main-thread context, so none of its own awaits resumes on the main thread unowned.
        Task<T> task;
        try { task = Task.Run(() => work(token), token); }
        catch (Exception e) { task = Task.FromException<T>(e); }
        task.ContinueWith(t => world.Post(() => Resume(() =>
        {
            if (t.IsCompletedSuccessfully) onResult(t.Result);
            else Fail(t.Exception?.InnerException ?? new OperationCanceledException(), onError);
        })), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The form of <see cref="RunAsync{T}"/> for work that yields no value.</summary>
    public void RunAsync(Func<CancellationToken, Task> work, Action onDone, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onDone);
        RunAsync(async ct =>
        {
            await work(ct).ConfigureAwait(false);
            return true;
        }, _ => onDone(), onError);
    }

    /// <summary>
    /// Hands the result of a task already running elsewhere to <paramref name="onResult"/> under the rules of
    /// <see cref="RunAsync{T}"/> (main thread, only while this component lives and is active).
    /// </summary>
    public void WhenDone<T>(Task<T> task, Action<T> onResult, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        RunAsync(_ => task, onResult, onError);
    }

    private void Fail(Exception e, Action<Exception>? onError)
    {
        if (onError != null) onError(e);
        else World.Log.Unhandled(e, $"asynchronous work of {GetType().Name} on '{gameObject.Path}'");
    }

    // Runs on the main thread: drops the continuation of a destroyed owner, parks one of an inactive owner.
    private void Resume(Action continuation)
    {
        if (destroyed) return;
        if (!isActiveAndEnabled)
        {
            (parked ??= new List<Action>()).Add(continuation);
            return;
        }
        try { continuation(); }
        catch (Exception e) { World.Log.Unhandled(e, $"asynchronous continuation of {GetType().Name} on '{gameObject.Path}'"); }
    }

    /// <summary>Called by the world after OnEnable: results that arrived while inactive run at the next frame's start.</summary>
    internal void ReleaseParked()
    {
        if (parked == null) return;
        var list = parked;
        parked = null;
        foreach (var c in list) World.Post(() => Resume(c));
    }

    /// <summary>Called by the world as the component is marked destroyed: outside work it waits on is cancelled.</summary>
    internal void EndLifetime()
    {
        parked = null;
        var cts = lifetime;
        if (cts == null) return;
        try { cts.Cancel(); }
        catch (AggregateException e) { World.Log.Unhandled(e, $"cancelling the work of {GetType().Name} on '{gameObject.Path}'"); }
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys an object at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public void Destroy(GameObject obj, float delay = 0f) => World.Destroy(obj, delay);

    public void Destroy(Component component) => World.Destroy(component);
}
