namespace Engine.UI;

/// <summary>The press that began on this object was released, wherever that was. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
