namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer events into enter, exit, down, up, click, drag and scroll calls on the handler interfaces.
/// Each kind goes to the nearest object at or above the element hit (topmost first) that has an enabled component
/// taking it, to every such component on that object, and no further. A press remembers who took its down, its click
/// and its drag: the up goes to the down's taker wherever it is released, the click only when the release lands on the
/// same click taker, and a press that becomes another object's drag gives no click.
/// </summary>
internal sealed class PointerRouter
{
    private readonly World world;
    private readonly UISystem ui;
    private readonly List<Component> buffer = new();

    private GameObject? hovered;
    private PointerEventData? press;
    private GameObject? clickTarget;
    private Vector2 lastPosition;
    private Vector2? pointer;

    public PointerRouter(World world, UISystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    public void Handle(PointerEvent e)
    {
        pointer = e.Position;
        var hit = ui.Raycast(e.Position);
        Hover(hit, e.Position);
        switch (e.Kind)
        {
            case PointerEventKind.Down: Down(hit, e.Position, e.Modifiers); break;
            case PointerEventKind.Move: Move(hit, e.Position); break;
            case PointerEventKind.Up: Up(hit, e.Position); break;
            case PointerEventKind.Wheel: Wheel(hit, e.Position, e.Wheel); break;
        }
    }

    private void Down(GameObject? hit, Vector2 p, KeyModifiers modifiers)
    {
        if (press != null) Up(null, p);
        var data = new PointerEventData { position = p, pressPosition = p, hit = hit, modifiers = modifiers };
        press = data;
        lastPosition = p;
        data.pointerPress = Nearest<IPointerDownHandler>(hit);
        data.pointerDrag = Nearest<IDragHandler>(hit);
        clickTarget = Nearest<IPointerClickHandler>(hit);
        Execute<IPointerDownHandler>(data.pointerPress, data, static (h, d) => h.OnPointerDown(d), "pointer down");
    }

    private void Move(GameObject? hit, Vector2 p)
    {
        var data = press;
        if (data == null) return;
        data.delta = p - lastPosition;
        data.position = p;
        data.hit = hit;
        lastPosition = p;
        var drag = data.pointerDrag;
        if (!Alive(drag)) return;
        if (!data.dragging)
        {
            if (data.useDragThreshold && (p - data.pressPosition).Length < ui.DragThreshold) return;
            data.dragging = true;
            // A drag is no click; when another object took the press as its drag (a scroll view), the element under it no longer shows it pressed.
            data.eligibleForClick = false;
            if (drag != data.pointerPress && Alive(data.pointerPress))
                foreach (var s in data.pointerPress!.Components)
                    if (s is Selectable sel) sel.CancelPress();
            Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d), "begin drag");
        }
        Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d), "drag");
    }

    private void Up(GameObject? hit, Vector2 p)
    {
        var data = press;
        if (data == null) return;
        if (p != lastPosition) Move(hit, p);
        press = null;
        var click = clickTarget;
        clickTarget = null;
        if (data.dragging) Execute<IEndDragHandler>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d), "end drag");
        Execute<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d), "pointer up");
        if (!data.eligibleForClick || hit == null || !Alive(click) || Nearest<IPointerClickHandler>(hit) != click) return;
        Execute<IPointerClickHandler>(click, data, static (h, d) => h.OnPointerClick(d), "pointer click");
    }

    private void Wheel(GameObject? hit, Vector2 p, float notches)
    {
        var data = new PointerEventData { position = p, pressPosition = p, hit = hit, scrollDelta = notches };
        Execute<IScrollHandler>(Nearest<IScrollHandler>(hit), data, static (h, d) => h.OnScroll(d), "scroll");
    }

    /// <summary>
    /// Hover again where the pointer last was, for when what lies under a still pointer has moved (a panel laid out, a
    /// card slid in): a control first laid out under it must not stay lit once it has moved away.
    /// </summary>
    public void RefreshHover()
    {
        if (press != null || pointer is not { } p) return;
        Hover(ui.Raycast(p), p);
    }

    /// <summary>Tells the object that takes hover when the pointer came over it, and the one it left.</summary>
    private void Hover(GameObject? hit, Vector2 p)
    {
        GameObject? target = null;
        for (var o = hit; o != null && target == null; o = o.Parent)
            if (Takes<IPointerEnterHandler>(o) || Takes<IPointerExitHandler>(o)) target = o;
        if (target == hovered) return;
        var data = new PointerEventData { position = p, pressPosition = p, hit = hit };
        var left = hovered;
        hovered = target;
        if (Alive(left)) Execute<IPointerExitHandler>(left, data, static (h, d) => h.OnPointerExit(d), "pointer exit");
        Execute<IPointerEnterHandler>(target, data, static (h, d) => h.OnPointerEnter(d), "pointer enter");
    }

    private static bool Alive(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    private static bool Takes<T>(GameObject o) where T : class
    {
        var cs = o.Components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is T && cs[i].enabled && !cs[i].IsDestroyed) return true;
        return false;
    }

    private static GameObject? Nearest<T>(GameObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            if (Takes<T>(o)) return o;
        return null;
    }

    /// <summary>Calls every enabled taker on the object; one that throws is logged and the others still hear it.</summary>
    private void Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call, string what) where T : class
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        // A copy, so handlers may add or remove components while they are called.
        buffer.AddRange(target.Components);
        for (var i = 0; i < buffer.Count; i++)
        {
            if (buffer[i] is not T h || !buffer[i].enabled || buffer[i].IsDestroyed) continue;
            try { call(h, data); }
            catch (Exception e) { world.Log.Unhandled(e, $"{what} on '{target.Path}'"); }
        }
        buffer.Clear();
    }
}
