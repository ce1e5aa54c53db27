namespace Engine.UI;

/// <summary>Raises events when the primary pointer goes down on this object and when that press comes up (wherever it is released).</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onPointerDown { get; } = new();
    public UIEvent onPointerUp { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke(World.Log, $"pointer down on '{gameObject.Path}'");

    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke(World.Log, $"pointer up on '{gameObject.Path}'");
}
