namespace Engine.UI;

/// <summary>A pressable control: <see cref="onClick"/> runs when a press that began on it is released on it (and was not a drag).</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnSubmit() => Press();

    /// <summary>Runs the click as a pointer would, when the button can be used.</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke(World.Log, $"click on '{gameObject.Path}'");
    }
}
