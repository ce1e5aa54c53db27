namespace Engine.UI;

/// <summary>Lays out the canvases, routes pointer input to the topmost taker, advances animators and builds what the host draws.</summary>
public sealed class UISystem
{
    private readonly World world;
    private readonly LayoutEngine layout;
    private readonly PointerRouter router;
    // A layout ran since the pointer's hover was last worked out.
    private bool laidOutSinceHover;
    private readonly FocusNavigator navigator;
    private readonly ApproximateTextMeasurer fallbackMeasurer = new();
    private readonly List<(Canvas canvas, int index)> sorted = new();
    private Animator[] animating = [];
    private Padding reservedEdges;
    private TextField? editing;

    // Kept by the components themselves while enabled, so a frame need not search every component.
    internal readonly List<Animator> animators = new();
    internal readonly List<EventSystem> eventSystems = new();

    internal UISystem(World world, ITextMeasurer? measurer)
    {
        this.world = world;
        Measurer = measurer;
        layout = new LayoutEngine(world);
        router = new PointerRouter(world, this);
        navigator = new FocusNavigator(world, this);
    }

    /// <summary>
    /// Strips along the window's edges kept clear of the top canvases (a banner along the bottom, say), in pixels; the
    /// canvases that occupy them say so with <see cref="Canvas.coversReservedEdges"/>.
    /// </summary>
    public Padding ReservedEdges
    {
        get => reservedEdges;
        set
        {
            if (reservedEdges == value) return;
            reservedEdges = value;
            world.MarkLayoutDirty();
        }
    }

    /// <summary>Measures text for layout; a font-less approximation when the host gives none.</summary>
    public ITextMeasurer? Measurer { get; set; }

    /// <summary>Set by a window that draws pictures: starts decoding the picture at a path on a worker.</summary>
    internal Action<string>? PicturePrefetch { get; set; }

    /// <summary>
    /// A hint that copies of <paramref name="template"/> will soon be drawn: a window decodes the pictures it names on
    /// workers meanwhile, so the first frame that draws them does not. Without a window it does nothing.
    /// </summary>
    public void PrefetchPictures(Template template)
    {
        if (PicturePrefetch == null) return;
        foreach (var sprite in template.Pictures) PicturePrefetch(sprite.Path);
    }

    /// <summary>Set by a window that draws pictures: decodes and fits a picture on a worker, the task ending once it is ready.</summary>
    internal Func<string, Vector2, Task>? PicturePreparer { get; set; }

    /// <summary>
    /// Readies the picture at <paramref name="path"/> for a draw of about <paramref name="size"/> pixels on a worker: a
    /// picture shown only once the task has ended is drawn without decoding it on the main thread. Without a window
    /// the task has ended already. Called on the main thread.
    /// </summary>
    public Task PreparePicture(string path, Vector2 size) => PicturePreparer?.Invoke(path, size) ?? Task.CompletedTask;

    /// <summary>Pixels a press must travel before it becomes a drag of a scroll view (and stops being a click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The first active and enabled event system, or null when the screen has none.</summary>
    public EventSystem? CurrentEventSystem
    {
        get
        {
            foreach (var e in eventSystems)
                if (e.isActiveAndEnabled) return e;
            return null;
        }
    }

    /// <summary>The control the keyboard's selection is on, or null.</summary>
    public Selectable? selectedSelectable => navigator.Selected;

    /// <summary>The text field being edited, which takes the keys it uses; null when none is.</summary>
    public TextField? FocusedTextField => editing is { IsDestroyed: false } f ? f : null;

    internal void BeginEditing(TextField field)
    {
        if (editing != field && editing is { IsDestroyed: false } other) other.SelectionChanged(false);
        editing = field;
    }

    internal void EndEditing(TextField field)
    {
        if (editing == field) editing = null;
    }

    /// <summary>The measurer layout uses: the host's, or the font-less approximation.</summary>
    internal ITextMeasurer TextMeasurer => Measurer ?? fallbackMeasurer;

    /// <summary>Moves the keyboard's selection to <paramref name="selectable"/> (null clears it); a scroll view around it scrolls it into view.</summary>
    public void SetSelected(Selectable? selectable) => navigator.Select(selectable);

    /// <summary>Pointer events go to the event system's screen; keys go to the topmost panel whether or not there is one.</summary>
    internal void ProcessInput()
    {
        var events = world.Input.PointerEvents;
        if (events.Count > 0 && CurrentEventSystem != null)
        {
            EnsureLayout();
            for (var i = 0; i < events.Count; i++) router.Handle(events[i]);
        }
        else if (laidOutSinceHover && CurrentEventSystem != null) router.RefreshHover();
        laidOutSinceHover = false;
        // A field being edited takes the keys it uses before anything else hears them, while its panel is on top.
        if (editing is { } field && world.Input.Strokes.Count > 0 && field.isActiveAndEnabled && navigator.InTopPanel(field))
            field.HandleStrokes(world.Input);
        navigator.Handle();
    }

    internal void Animate()
    {
        var n = animators.Count;
        if (n == 0) return;
        if (animating.Length < n) animating = new Animator[Math.Max(n, animating.Length * 2)];
        animators.CopyTo(animating);
        for (var i = 0; i < n; i++)
        {
            var a = animating[i];
            animating[i] = null!;
            if (a.isActiveAndEnabled) a.Advance(world.Time.deltaTime);
        }
    }

    /// <summary>The next pass lays out everything (the screen, the reserved edges or the canvases changed).</summary>
    internal void InvalidateAllLayout() => layout.InvalidateAll();

    /// <summary>The next pass lays out <paramref name="obj"/> and what is below it, and, when its size may have changed, the groups that read it.</summary>
    internal void InvalidateLayout(GameObject obj, bool size) => layout.Invalidate(obj, size);

    internal void Layout()
    {
        try
        {
            layout.Run(Measurer ?? fallbackMeasurer);
            laidOutSinceHover = true;
        }
        catch (Exception e)
        {
            world.Log.Unhandled(e, "UI layout");
        }
    }

    /// <summary>
    /// A text is still being laid out over frames (<see cref="Text.layoutOverFrames"/>): each frame's step lays out again,
    /// which lays out its next part, until it is whole.
    /// </summary>
    public bool LayoutUnfinished => layout.Unfinished;

    /// <summary>How many objects the layout passes so far have placed; what a frame adds to it is its layout work.</summary>
    public long ObjectsLaidOut => layout.ObjectsLaidOut;

    internal void EnsureLayout()
    {
        if (world.IsLayoutDirty) world.LayoutNow();
    }

    /// <summary>
    /// Replaces the contents of <paramref name="into"/> with everything to draw, in order: canvases by sorting order (ties in
    /// hierarchy order), each depth first. Only objects active in the hierarchy and enabled parts are drawn; colours carry
    /// the selectable tints and the alpha of every canvas group above; masks and scroll viewports clip their children, and
    /// what a clip hides entirely is left out.
    /// </summary>
    public void BuildDrawList(List<DrawItem> into)
    {
        into.Clear();
        EnsureLayout();
        var screen = new Rect(0, 0, world.Screen.width, world.Screen.height);
        foreach (var (canvas, _) in SortedCanvases())
        {
            if (!canvas.enabled || !canvas.gameObject.ActiveInHierarchy) continue;
            if (!Above(canvas.gameObject, screen, out var alpha, out var clip, out _)) continue;
            var pushed = clip != screen;
            if (pushed) into.Add(new DrawItem(DrawKind.PushClip, clip, Vector2.zero, 0, Color.white, Clip: clip));
            var before = into.Count;
            Draw(canvas.gameObject, true, alpha, clip, into);
            if (pushed)
            {
                if (into.Count == before) into.RemoveAt(into.Count - 1);
                else into.Add(new DrawItem(DrawKind.PopClip, clip, Vector2.zero, 0, Color.white, Clip: clip));
            }
        }
    }

    private static void Draw(GameObject obj, bool canvasRoot, float alpha, Rect clip, List<DrawItem> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var parts = UIParts.Of(obj);
        if (parts.canvas != null && !canvasRoot) return;
        if (parts.canvasGroup != null) alpha *= parts.canvasGroup.alpha;
        if (alpha <= 0) return;
        var t = obj.Rect;
        if (parts.image != null || parts.text != null)
        {
            var bounds = UIGeometry.Bounds(t);
            if (UIGeometry.Overlaps(bounds, clip))
            {
                if (parts.image is { } img)
                {
                    var c = Tinted(img, alpha);
                    if (c.a > 0)
                        into.Add(new DrawItem(DrawKind.Quad, t.WorldRect, t.WorldPivot, t.WorldRotation, c, img.sprite, img.cornerRadius,
                            Clip: clip, PreserveAspect: img.preserveAspect));
                }
                if (parts.text is { } txt && txt.text.Length > 0)
                {
                    var c = Tinted(txt, alpha);
                    if (c.a > 0) into.Add(new DrawItem(DrawKind.Text, t.WorldRect, t.WorldPivot, t.WorldRotation, c, Text: txt, Clip: clip,
                        Scale: MathF.Abs(t.WorldScale.y) is var s && s > 0 ? s : 1));
                }
            }
        }
        var children = obj.Children;
        if (children.Count == 0) return;
        if (parts.Clips)
        {
            var inner = clip.Intersect(UIGeometry.Bounds(t));
            if (inner.width <= 0 || inner.height <= 0) return;
            var push = into.Count;
            into.Add(new DrawItem(DrawKind.PushClip, inner, Vector2.zero, 0, Color.white, Clip: inner));
            for (var i = 0; i < children.Count; i++) Draw(children[i], false, alpha, inner, into);
            if (into.Count == push + 1) into.RemoveAt(push);
            else into.Add(new DrawItem(DrawKind.PopClip, inner, Vector2.zero, 0, Color.white, Clip: clip));
            return;
        }
        for (var i = 0; i < children.Count; i++) Draw(children[i], false, alpha, clip, into);
    }

    private static Color Tinted(Graphic g, float alpha)
    {
        var c = g.color * g.tint;
        c.a *= alpha;
        return c;
    }

    /// <summary>
    /// What the objects above <paramref name="obj"/> do to it: the alpha of their canvas groups, the clip of their masks,
    /// whether they let pointer input through. False when a canvas above it is switched off.
    /// </summary>
    internal static bool Above(GameObject obj, Rect screen, out float alpha, out Rect clip, out bool blocksRaycasts)
    {
        alpha = 1;
        clip = screen;
        blocksRaycasts = true;
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            var parts = UIParts.Of(o);
            if (parts.canvas != null && !parts.canvas.enabled) return false;
            if (parts.canvasGroup is { } g)
            {
                alpha *= g.alpha;
                if (!g.blocksRaycasts) blocksRaycasts = false;
            }
            if (parts.Clips) clip = clip.Intersect(UIGeometry.Bounds(o.Rect));
        }
        return true;
    }

    /// <summary>The canvases of the last layout by sorting order, ties in hierarchy order (drawing order; input goes the other way).</summary>
    internal List<(Canvas canvas, int index)> SortedCanvases()
    {
        sorted.Clear();
        var list = layout.Canvases;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var item = (c, i);
            var j = sorted.Count;
            sorted.Add(item);
            while (j > 0 && sorted[j - 1].canvas.sortingOrder > c.sortingOrder)
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = item;
        }
        return sorted;
    }

    /// <summary>
    /// The object that takes a pointer at <paramref name="point"/>: topmost canvas first (higher sorting order, then later in
    /// the hierarchy), in it the element drawn last first. It must have a raycast-target graphic whose turned rectangle holds
    /// the point, lie inside every clip above it, and have no canvas group above that lets input through.
    /// </summary>
    public GameObject? Raycast(Vector2 point)
    {
        EnsureLayout();
        var screen = new Rect(0, 0, world.Screen.width, world.Screen.height);
        if (!screen.Contains(point)) return null;
        var list = SortedCanvases();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i].canvas;
            if (!canvas.enabled || !canvas.gameObject.ActiveInHierarchy) continue;
            if (!Above(canvas.gameObject, screen, out _, out var clip, out var blocks) || !blocks || !clip.Contains(point)) continue;
            var hit = Hit(canvas.gameObject, true, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? Hit(GameObject obj, bool canvasRoot, Vector2 point)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var parts = UIParts.Of(obj);
        if (parts.canvas != null && !canvasRoot) return null;
        if (parts.canvasGroup is { blocksRaycasts: false }) return null;
        var t = obj.Rect;
        var children = obj.Children;
        if (children.Count > 0 && (!parts.Clips || UIGeometry.Bounds(t).Contains(point)))
        {
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(children[i], false, point);
                if (hit != null) return hit;
            }
        }
        if ((parts.image is { raycastTarget: true } || parts.text is { raycastTarget: true }) && UIGeometry.Contains(t, point)) return obj;
        return null;
    }
}
