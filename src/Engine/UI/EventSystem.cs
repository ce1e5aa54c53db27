namespace Engine.UI;

/// <summary>Marks that the screen takes pointer input; the first active one is the world's current event system.</summary>
public sealed class EventSystem : Component
{
    protected internal override void OnEnable() => World.UI.eventSystems.Add(this);

    protected internal override void OnDisable() => World.UI.eventSystems.Remove(this);
}
