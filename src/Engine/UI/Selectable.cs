namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control with a colour set that tints its target graphic by state: normal, highlighted under the pointer, pressed,
/// selected by the keyboard (see <see cref="UISystem.SetSelected"/>) or disabled.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private ColorBlock block = ColorBlock.defaultColorBlock;
    private bool interact = true;
    private Graphic? target;

    internal bool pointerInside;
    internal bool pointerDown;
    internal bool selected;

    public ColorBlock colors
    {
        get => block;
        set
        {
            block = value;
            World.MarkChanged();
            RefreshState();
        }
    }

    public bool interactable
    {
        get => interact;
        set
        {
            if (interact == value) return;
            interact = value;
            World.MarkChanged();
            RefreshState();
        }
    }

    /// <summary>The graphic tinted by the colour set; the image on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target == value) return;
            target?.SetTint(Color.white);
            target = value;
            RefreshState();
        }
    }

    public SelectionState state { get; internal set; } = SelectionState.Normal;

    /// <summary>Interactable itself, and no enabled canvas group at or above it forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!interact) return false;
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    protected internal override void Awake()
    {
        target ??= gameObject.GetComponent<Graphic>();
        RefreshState();
    }

    protected internal override void OnEnable() => RefreshState();

    protected internal override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        if (selected) World.UI.SetSelected(null);
        RefreshState();
    }

    /// <summary>The keyboard's selection is on this control (drawn in the colour set's selected colour).</summary>
    public bool isSelected => selected;

    /// <summary>The keyboard's selection came onto this control or left it.</summary>
    internal virtual void SelectionChanged(bool isSelected) { }

    /// <summary>Puts the keyboard's selection on this control.</summary>
    public void Select() => World.UI.SetSelected(this);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        RefreshState();
    }

    /// <summary>Shows the press; a control that cannot be used takes the press (nothing below gets it) but does not show it.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => CancelPress();

    /// <summary>The press no longer belongs to this control (it ended, or a scroll view took it as a drag).</summary>
    internal void CancelPress()
    {
        if (!pointerDown) return;
        pointerDown = false;
        RefreshState();
    }

    /// <summary>Works out the state from interactability and the pointer, and tints the target at once (no fade).</summary>
    internal void RefreshState()
    {
        if (gameObject == null) return;
        var s = !IsInteractable() ? SelectionState.Disabled
            : pointerDown && isActiveAndEnabled ? SelectionState.Pressed
            : selected && isActiveAndEnabled ? SelectionState.Selected
            : pointerInside && isActiveAndEnabled ? SelectionState.Highlighted
            : SelectionState.Normal;
        state = s;
        var c = s switch
        {
            SelectionState.Disabled => block.disabledColor,
            SelectionState.Pressed => block.pressedColor,
            SelectionState.Highlighted => block.highlightedColor,
            SelectionState.Selected => block.selectedColor,
            _ => block.normalColor,
        };
        target?.SetTint(c * block.colorMultiplier);
    }
}
