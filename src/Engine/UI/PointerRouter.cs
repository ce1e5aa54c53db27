namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer events into hover, presses, clicks, drags and wheel scrolls. Each event goes to the element
/// hit (topmost first) and from there to the nearest object at or above it that handles that kind of event.
/// </summary>
internal sealed class PointerRouter
{
    private readonly World world;
    private readonly UISystem ui;
    private List<Selectable> hovered = new();
    private List<Selectable> chain = new();

    private bool pressing;
    private Vector2 pressPosition;
    private GameObject? pressObject;
    private Selectable? pressedSelectable;
    private Component? dragTarget;
    private bool dragging;
    private bool clickCancelled;
    private float dragStartY;
    private float dragStartPosition;

    public PointerRouter(World world, UISystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    public void Handle(PointerEvent e)
    {
        var hit = ui.Raycast(e.Position);
        Hover(hit);
        switch (e.Kind)
        {
            case PointerEventKind.Down: Down(hit, e.Position); break;
            case PointerEventKind.Move: Move(e.Position); break;
            case PointerEventKind.Up: Up(hit, e.Position); break;
            case PointerEventKind.Wheel: Wheel(hit, e.Wheel); break;
        }
    }

    private void Down(GameObject? hit, Vector2 p)
    {
        if (pressing) Up(null, p);
        pressing = true;
        pressPosition = p;
        dragging = false;
        clickCancelled = false;
        pressObject = Nearest(hit, static x => x.selectable != null || x.pointerEvents != null);
        dragTarget = null;
        if (pressObject != null)
        {
            var parts = UIParts.Of(pressObject);
            if (parts.selectable is { } s && s.IsInteractable())
            {
                s.pointerDown = true;
                pressedSelectable = s;
                s.RefreshState();
            }
            parts.pointerEvents?.onPointerDown.Invoke(world.Log, $"pointer down on '{pressObject.Path}'");
        }
        var dragObject = Nearest(hit, static x => x.slider != null || x.scroll != null);
        if (dragObject == null) return;
        var dp = UIParts.Of(dragObject);
        dragTarget = (Component?)dp.slider ?? dp.scroll;
        if (dragTarget is Slider slider && slider.IsInteractable())
        {
            dragging = true;
            SetSlider(slider, p);
        }
    }

    private void Move(Vector2 p)
    {
        if (!pressing || dragTarget == null || dragTarget.IsDestroyed || !dragTarget.isActiveAndEnabled) return;
        if (dragTarget is Slider slider)
        {
            if (dragging) SetSlider(slider, p);
            return;
        }
        var scroll = (ScrollRect)dragTarget;
        if (!dragging)
        {
            if ((p - pressPosition).Length < ui.DragThreshold) return;
            // The press has become a drag of the scroll view: the element under it neither stays pressed nor gets a click.
            dragging = true;
            clickCancelled = true;
            dragStartY = p.y;
            dragStartPosition = scroll.verticalNormalizedPosition;
            if (pressedSelectable != null)
            {
                pressedSelectable.pointerDown = false;
                pressedSelectable.RefreshState();
                pressedSelectable = null;
            }
        }
        if (scroll.vertical && scroll.scrollRange > 0)
            scroll.verticalNormalizedPosition = dragStartPosition + (dragStartY - p.y) / scroll.scrollRange;
    }

    private void Up(GameObject? hit, Vector2 p)
    {
        if (!pressing) return;
        Move(p);
        pressing = false;
        var obj = pressObject;
        pressObject = null;
        dragTarget = null;
        dragging = false;
        if (pressedSelectable != null)
        {
            pressedSelectable.pointerDown = false;
            pressedSelectable.RefreshState();
            pressedSelectable = null;
        }
        if (obj == null || obj.IsDestroyed) return;
        var parts = UIParts.Of(obj);
        if (obj.ActiveInHierarchy) parts.pointerEvents?.onPointerUp.Invoke(world.Log, $"pointer up on '{obj.Path}'");
        if (clickCancelled || hit == null || obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        if (Nearest(hit, static x => x.button != null) != obj) return;
        var button = UIParts.Of(obj).button;
        if (button != null && button.IsInteractable()) button.onClick.Invoke(world.Log, $"click on '{obj.Path}'");
    }

    private static void Wheel(GameObject? hit, float notches)
    {
        var obj = Nearest(hit, static x => x.scroll != null);
        if (obj == null) return;
        var scroll = UIParts.Of(obj).scroll!;
        // Positive notches scroll up: the content moves down.
        if (scroll.vertical) scroll.ScrollBy(-notches * scroll.scrollSensitivity);
    }

    private static void SetSlider(Slider slider, Vector2 p)
    {
        var area = slider.handleRect?.gameObject.Parent ?? slider.fillRect?.gameObject.Parent ?? slider.gameObject;
        var r = area.Rect.WorldRect;
        if (r.width <= 0) return;
        var local = UIGeometry.Unturn(area.Rect, p);
        slider.normalizedValue = Math.Clamp((local.x - r.x) / r.width, 0f, 1f);
    }

    /// <summary>Highlights the selectables at and above the element under the pointer, and lets go of the ones it left.</summary>
    private void Hover(GameObject? hit)
    {
        chain.Clear();
        for (var o = hit; o != null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.enabled) chain.Add(s);
        }
        foreach (var s in hovered)
        {
            if (chain.Contains(s) || s.IsDestroyed) continue;
            s.pointerInside = false;
            s.RefreshState();
        }
        foreach (var s in chain)
        {
            if (s.pointerInside) continue;
            s.pointerInside = true;
            s.RefreshState();
        }
        (hovered, chain) = (chain, hovered);
    }

    private static GameObject? Nearest(GameObject? from, Func<UIParts, bool> takes)
    {
        for (var o = from; o != null; o = o.Parent)
            if (takes(UIParts.Of(o))) return o;
        return null;
    }
}
