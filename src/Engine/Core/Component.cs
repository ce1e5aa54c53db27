using System.Collections;

namespace Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The world calls the hooks in this order:
/// Awake (creation), OnEnable, Start (before the first Update), Update, LateUpdate each frame,
/// OnDisable, OnDestroy; OnApplicationFocus when the window gains or loses focus.
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;

    internal bool awoken;
    internal bool started;
    internal bool enableHookCalled;
    internal bool destroyed;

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

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys an object at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public void Destroy(GameObject obj, float delay = 0f) => World.Destroy(obj, delay);

    public void Destroy(Component component) => World.Destroy(component);
}
