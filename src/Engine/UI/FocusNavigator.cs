namespace Engine.UI;

/// <summary>
/// Keyboard and remote focus. Each key goes to the topmost panel that takes keys (the topmost canvas holding a usable
/// control or a key taker, narrowed to the last <see cref="FocusPanel"/> shown in it): first to the key takers
/// (<see cref="IKeyHandler"/>), then the arrows move the selection to the nearest usable control in that direction and
/// the centre key presses the selected one.
/// </summary>
internal sealed class FocusNavigator
{
    private readonly World world;
    private readonly UISystem ui;
    private readonly List<Selectable> controls = new();
    private readonly List<IKeyHandler> takers = new();
    private readonly List<Key> keys = new();
    private Selectable? selected;

    public FocusNavigator(World world, UISystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    public Selectable? Selected => selected != null && !selected.IsDestroyed ? selected : null;

    public void Select(Selectable? s)
    {
        if (s == selected) return;
        var old = selected;
        selected = s;
        if (old != null && !old.IsDestroyed)
        {
            old.selected = false;
            old.RefreshState();
            old.SelectionChanged(false);
        }
        if (s == null || selected != s) return;
        s.selected = true;
        s.RefreshState();
        ScrollIntoView(s);
        s.SelectionChanged(true);
    }

    public void Handle()
    {
        var down = world.Input.KeysDown;
        if (down.Count == 0) return;
        keys.Clear();
        keys.AddRange(down);
        foreach (var key in keys)
        {
            if (!FindPanel()) continue;
            if (Offer(key) || Navigate(key)) world.Input.Consume(key);
        }
    }

    /// <summary>Whether <paramref name="control"/> is a usable control of the topmost panel that takes keys.</summary>
    public bool InTopPanel(Selectable control) => FindPanel() && controls.Contains(control);

    private bool Offer(Key key)
    {
        foreach (var t in takers)
        {
            if (t is Component c && (c.IsDestroyed || !c.isActiveAndEnabled)) continue;
            try
            {
                if (t.OnKey(key)) return true;
            }
            catch (Exception e)
            {
                var where = t is Component owner ? $"'{owner.gameObject.Path}'" : t.GetType().Name;
                world.Log.Unhandled(e, $"key {key} on {where}");
            }
        }
        return false;
    }

    private bool Navigate(Key key)
    {
        var current = Selected is { } s && controls.Contains(s) ? s : null;
        if (key == Key.Centre)
        {
            if (current == null) return false;
            var handled = false;
            foreach (var c in current.gameObject.Components.ToArray())
            {
                if (c is not ISubmitHandler h || !c.enabled || c.IsDestroyed) continue;
                handled = true;
                try { h.OnSubmit(); }
                catch (Exception e) { world.Log.Unhandled(e, $"submit on '{current.gameObject.Path}'"); }
            }
            return handled;
        }
        var dir = key switch
        {
            Key.Left => new Vector2(-1, 0),
            Key.Right => new Vector2(1, 0),
            Key.Up => new Vector2(0, -1),
            Key.Down => new Vector2(0, 1),
            _ => Vector2.zero,
        };
        if (dir == Vector2.zero || controls.Count == 0) return false;
        if (current == null)
        {
            // The first arrow in a panel selects its first control.
            Select(controls[0]);
            return true;
        }
        var next = Named(current, key, false) ?? Nearest(current, dir) ?? Named(current, key, true);
        if (next == null) return false;
        Select(next);
        return true;
    }

    /// <summary>The first usable control the current one names that way, of its <see cref="FocusNeighbours"/> of one kind, in order.</summary>
    private Selectable? Named(Selectable from, Key key, bool atEdge)
    {
        foreach (var c in from.gameObject.Components)
            if (c is FocusNeighbours { enabled: true, IsDestroyed: false } n && n.atEdgeOnly == atEdge && n.For(key) is { IsDestroyed: false } s
                && controls.Contains(s))
                return s;
        return null;
    }

    /// <summary>
    /// The usable control whose centre lies most nearly along <paramref name="dir"/> from the current one (within 45
    /// degrees of it): distance
    /// along the direction plus twice the distance across it, so a control straight ahead wins over a closer diagonal one.
    /// </summary>
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var c = from.rectTransform.WorldRect.center;
        Selectable? best = null;
        var bestCost = float.MaxValue;
        foreach (var s in controls)
        {
            if (s == from) continue;
            var d = s.rectTransform.WorldRect.center - c;
            var along = d.x * dir.x + d.y * dir.y;
            var across = MathF.Abs(d.x * dir.y - d.y * dir.x);
            // Only what lies within 45 degrees of the direction counts as being that way.
            if (along < 1f || across > along) continue;
            var cost = along + 2 * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Finds the topmost panel and gathers its usable controls and key takers; false when no panel takes keys.</summary>
    private bool FindPanel()
    {
        ui.EnsureLayout();
        var screen = new Rect(0, 0, world.Screen.width, world.Screen.height);
        var list = ui.SortedCanvases();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i].canvas;
            if (!canvas.enabled || !canvas.gameObject.ActiveInHierarchy) continue;
            if (!UISystem.Above(canvas.gameObject, screen, out _, out _, out var blocks) || !blocks) continue;
            var root = LastPanel(canvas.gameObject, true) ?? canvas.gameObject;
            controls.Clear();
            takers.Clear();
            Gather(root, true);
            if (controls.Count == 0 && takers.Count == 0) continue;
            // The selected control first, then takers drawn last; a window service above the canvas comes after the panel's own.
            takers.Reverse();
            if (Selected is IKeyHandler first && controls.Contains(Selected) && takers.Remove(first)) takers.Insert(0, first);
            for (var o = root.Parent; o != null; o = o.Parent)
                foreach (var c in o.Components)
                    if (c is IKeyHandler h && c.enabled && !c.IsDestroyed) takers.Add(h);
            return true;
        }
        return false;
    }

    private static GameObject? LastPanel(GameObject o, bool canvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (!canvasRoot && o.GetComponent<Canvas>() != null) return null;
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var found = LastPanel(children[i], false);
            if (found != null) return found;
        }
        return o.GetComponent<FocusPanel>() is { enabled: true } ? o : null;
    }

    private void Gather(GameObject o, bool root)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!root && o.GetComponent<Canvas>() != null) return;
        if (o.GetComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false }) return;
        foreach (var c in o.Components)
        {
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is Selectable s && s.IsInteractable()) controls.Add(s);
            if (c is IKeyHandler h && !takers.Contains(h)) takers.Add(h);
        }
        foreach (var child in o.Children) Gather(child, false);
    }

    /// <summary>Scrolls the nearest scroll view above the control so that the control is inside its viewport.</summary>
    private void ScrollIntoView(Selectable s)
    {
        for (var o = s.gameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is not { enabled: true } scroll) continue;
            ui.EnsureLayout();
            if (!scroll.vertical || scroll.scrollRange <= 0) return;
            var view = o.Rect.WorldRect;
            var r = s.rectTransform.WorldRect;
            if (r.y < view.y) scroll.ScrollBy(r.y - view.y);
            else if (r.yMax > view.yMax) scroll.ScrollBy(Math.Min(r.yMax - view.yMax, r.y - view.y));
            return;
        }
    }
}
