namespace Engine.UI;

/// <summary>A pressable control: <see cref="onClick"/> runs when a press that began on it is released on it (and was not a drag).</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();
}
