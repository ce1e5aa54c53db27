namespace Engine.UI;

/// <summary>A press began on this object; its up goes here too, wherever it is released. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
