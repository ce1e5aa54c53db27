namespace Engine.UI;

/// <summary>A press on or below this object moved far enough to become a drag, and this object takes it. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
