namespace Engine.UI;

/// <summary>Raises events when the primary pointer goes down on this object and when that press comes up (wherever it is released).</summary>
public sealed class PointerEvents : Component
{
    public UIEvent onPointerDown { get; } = new();
    public UIEvent onPointerUp { get; } = new();
}
