using Engine.Store;

namespace Engine.Headless;

/// <summary>
/// Runs a world without a window, a GPU or a sound card: a manual clock of fixed frames, simulated pointer and keys,
/// an in-memory log and store. Tests drive screens through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 540, int height = 960, float dpi = 96, double frameSeconds = 1.0 / 60,
        MemoryPreferenceStore? prefs = null, Func<MemoryLog, WorldServices, WorldServices>? configure = null)
    {
        Log = new MemoryLog();
        Prefs = prefs ?? new MemoryPreferenceStore();
        var services = new WorldServices { Log = Log, Prefs = Prefs };
        if (configure != null) services = configure(Log, services);
        World = new World(services);
        World.Screen.Set(width, height, dpi);
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public MemoryLog Log { get; }
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>The duration of one simulated frame.</summary>
    public double FrameSeconds { get; set; }

    public Vector2 Pointer { get; private set; }

    public void LoadScreen(string name) => World.LoadScreen(name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameSeconds);
            // No window draws here, so nothing is timed.
            World.TakeDrawnMilestones();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>The active object with this name, or at this slash-separated path from a root ("Canvas/panel/button").</summary>
    public GameObject Find(string nameOrPath) =>
        World.Find(nameOrPath) ?? throw new InvalidOperationException($"No active object named '{nameOrPath}'.");

    /// <summary>The centre of a named active object's laid-out rectangle (turned with it), in window pixels.</summary>
    public Vector2 CenterOf(string name)
    {
        var o = Find(name);
        World.UI.EnsureLayout();
        return UI.UIGeometry.Center(o.Rect);
    }

    /// <summary>The text of the named object as the user reads it (tags taken out).</summary>
    public string TextOf(string name) =>
        Find(name).GetComponent<UI.Text>()?.VisibleText ?? throw new InvalidOperationException($"'{name}' has no text.");

    /// <summary>What the host would draw now.</summary>
    public List<UI.DrawItem> DrawList()
    {
        var list = new List<UI.DrawItem>();
        World.UI.BuildDrawList(list);
        return list;
    }

    public void PressAt(Vector2 p) => PressAt(p, KeyModifiers.None);

    public void PressAt(Vector2 p, KeyModifiers modifiers)
    {
        Pointer = p;
        World.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, p, Modifiers: modifiers));
        Step();
    }

    public void ReleaseAt(Vector2 p)
    {
        Pointer = p;
        World.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, p));
        Step();
    }

    public void MoveTo(Vector2 p)
    {
        Pointer = p;
        World.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, p));
        Step();
    }

    /// <summary>Turns the wheel where the pointer is; positive notches scroll up.</summary>
    public void Wheel(float notches)
    {
        World.Input.QueuePointer(new PointerEvent(PointerEventKind.Wheel, Pointer, notches));
        Step();
    }

    public void WheelAt(Vector2 p, float notches)
    {
        Pointer = p;
        Wheel(notches);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PressAt(from);
        steps = Math.Max(1, steps);
        for (var i = 1; i <= steps; i++) MoveTo(from + (to - from) * ((float)i / steps));
        ReleaseAt(to);
    }

    /// <summary>Drags from the centre of the named object by <paramref name="by"/> pixels.</summary>
    public void Drag(string name, Vector2 by, int steps = 10)
    {
        var from = CenterOf(name);
        Drag(from, from + by, steps);
    }

    public void ClickAt(Vector2 p)
    {
        PressAt(p);
        ReleaseAt(p);
    }

    public void Click(string name) => ClickAt(CenterOf(name));

    /// <summary>Presses on the named object, keeps it held for <paramref name="seconds"/>, and releases on the same spot.</summary>
    public void Hold(string name, double seconds)
    {
        var p = CenterOf(name);
        PressAt(p);
        Run(seconds - FrameSeconds);
        ReleaseAt(p);
    }

    public void PressKey(Key key)
    {
        World.Input.QueueKey(key);
        Step();
    }

    public void PressKey(Key key, KeyModifiers modifiers)
    {
        World.Input.QueueKey(key, modifiers);
        Step();
    }

    /// <summary>Text from the window's text input, as typing it would bring, in one frame.</summary>
    public void TypeText(string text)
    {
        World.Input.QueueText(text);
        Step();
    }

    public void SetScreen(int width, int height, float dpi)
    {
        World.Screen.Set(width, height, dpi);
        Step();
    }

    public void Focus(bool hasFocus)
    {
        World.SetFocus(hasFocus);
        Step();
    }

    public void Dispose() => World.Dispose();
}
