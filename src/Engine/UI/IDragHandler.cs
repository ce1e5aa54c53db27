namespace Engine.UI;

/// <summary>The pointer moved during this object's drag; also makes the object the press's drag target. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
