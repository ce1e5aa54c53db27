namespace Engine;

/// <summary>
/// What the user did this frame. The host queues events before each step; queries answer for the current frame.
/// Several presses and releases in one frame are kept in order, so a fast click is never lost.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> pending = new();
    private readonly List<KeyStroke> pendingKeys = new();
    private readonly List<PointerEvent> frameEvents = new();
    private readonly HashSet<Key> frameKeys = new();
    private readonly List<KeyStroke> frameStrokes = new();
    private readonly object gate = new();
    private readonly List<string> pendingDrops = new();
    private string[] frameDrops = [];
    private Vector2? pendingDropAt;
    private Vector2? dropAt;
    private readonly List<Vector2> pendingSecondary = new();
    private Vector2[] frameSecondary = [];
    private bool primaryHeld;

    /// <summary>The pointer events of this frame, oldest first.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => frameEvents;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary press (left button or a touch) went down this frame, anywhere on the screen.</summary>
    public bool GetPrimaryDown() => frameEvents.Exists(e => e.Kind == PointerEventKind.Down);

    public bool GetPrimaryUp() => frameEvents.Exists(e => e.Kind == PointerEventKind.Up);

    /// <summary>The primary press is held at the end of this frame's events.</summary>
    public bool GetPrimary() => primaryHeld;

    public bool GetKeyDown(Key key) => frameKeys.Contains(key);

    /// <summary>The app's back key (Escape) went down this frame.</summary>
    public bool GetBackDown() => frameKeys.Contains(Key.Back);

    public IReadOnlyCollection<Key> KeysDown => frameKeys;

    /// <summary>Paths of the files and folders dropped onto the window this frame, in the order they came.</summary>
    public IReadOnlyList<string> DroppedFiles => frameDrops;

    /// <summary>Where the pointer was when this frame's files were dropped (the host's reading, else the last known position).</summary>
    public Vector2 DropPosition { get; private set; }

    /// <summary>Where the secondary button (the right mouse button) was pressed this frame: a context menu's click.</summary>
    public IReadOnlyList<Vector2> SecondaryPresses => frameSecondary;

    /// <summary>This frame's key presses (repeats included) and typed text, in the order they happened.</summary>
    public IReadOnlyList<KeyStroke> Strokes => frameStrokes;

    /// <summary>The modifiers held with this frame's press of <paramref name="key"/>.</summary>
    public KeyModifiers ModifiersOf(Key key)
    {
        foreach (var s in frameStrokes)
            if (s.Key == key && !s.Repeat) return s.Modifiers;
        return KeyModifiers.None;
    }

    /// <summary>A key taker took the key: later readers of this frame do not see it.</summary>
    internal void Consume(Key key) => frameKeys.Remove(key);

    // Host side: safe to call from any thread; the events take effect at the next step.

    public void QueuePointer(PointerEvent e)
    {
        lock (gate) pending.Add(e);
    }

    public void QueueKey(Key key) => QueueKey(key, KeyModifiers.None);

    /// <summary>A key press; a held key's repeat (<paramref name="repeat"/>) reaches text editing only.</summary>
    public void QueueKey(Key key, KeyModifiers modifiers, bool repeat = false)
    {
        lock (gate) pendingKeys.Add(new KeyStroke(key, modifiers, null, repeat));
    }

    /// <summary>Text the window's text input produced.</summary>
    public void QueueText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (gate) pendingKeys.Add(KeyStroke.Typed(text));
    }

    /// <summary>A press of the secondary button at a window position.</summary>
    public void QueueSecondaryPress(Vector2 position)
    {
        lock (gate) pendingSecondary.Add(position);
    }

    /// <summary>
    /// Files or folders dropped onto the window (a drop of several is one call), with the pointer's position in the
    /// window at the drop when the host knows it (a drop event carries none).
    /// </summary>
    public void QueueFileDrop(IEnumerable<string> paths, Vector2? at = null)
    {
        lock (gate)
        {
            pendingDrops.AddRange(paths);
            if (at != null) pendingDropAt = at;
        }
    }

    public bool HasPending
    {
        get { lock (gate) return pending.Count > 0 || pendingKeys.Count > 0 || pendingDrops.Count > 0 || pendingSecondary.Count > 0; }
    }

    internal void BeginFrame()
    {
        frameEvents.Clear();
        frameKeys.Clear();
        frameStrokes.Clear();
        lock (gate)
        {
            // A press and its release never share a frame: per-frame readers (a hold timer, "went down this frame")
            // must see the press before the release, so the release and what follows wait for the next frame.
            var take = pending.Count;
            var sawDown = false;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].Kind == PointerEventKind.Down) sawDown = true;
                else if (pending[i].Kind == PointerEventKind.Up && sawDown)
                {
                    take = i;
                    break;
                }
            }
            frameEvents.AddRange(pending.GetRange(0, take));
            pending.RemoveRange(0, take);
            // A key pressed again before a frame has passed waits for the next frame, like a release, so quick presses
            // (three Downs in a burst) each move the selection instead of merging into one.
            var keys = 0;
            for (; keys < pendingKeys.Count; keys++)
            {
                var s = pendingKeys[keys];
                if (s.Key is { } k && !s.Repeat && !frameKeys.Add(k)) break;
                // Text and repeats go with the presses around them, so an edit sees them all in order.
                frameStrokes.Add(s);
            }
            pendingKeys.RemoveRange(0, keys);
            frameDrops = pendingDrops.Count == 0 ? [] : pendingDrops.ToArray();
            pendingDrops.Clear();
            dropAt = pendingDropAt;
            pendingDropAt = null;
            frameSecondary = pendingSecondary.Count == 0 ? [] : pendingSecondary.ToArray();
            pendingSecondary.Clear();
        }
        foreach (var e in frameEvents)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down) primaryHeld = true;
            else if (e.Kind == PointerEventKind.Up) primaryHeld = false;
        }
        DropPosition = dropAt ?? PointerPosition;
    }
}
