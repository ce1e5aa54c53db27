namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>A control with a colour set that tints its target graphic by state (normal, highlighted under the pointer, pressed, disabled).</summary>
public abstract class Selectable : Component
{
    private ColorBlock block = ColorBlock.defaultColorBlock;
    private bool interact = true;

    public ColorBlock colors { get => block; set { block = value; World.MarkChanged(); } }
    public bool interactable { get => interact; set { interact = value; World.MarkChanged(); } }

    /// <summary>The graphic tinted by the colour set; the image on the same object unless set.</summary>
    public Graphic? targetGraphic { get; set; }

    public SelectionState state { get; internal set; } = SelectionState.Normal;

    protected internal override void Awake() => targetGraphic ??= gameObject.GetComponent<Graphic>();
}
