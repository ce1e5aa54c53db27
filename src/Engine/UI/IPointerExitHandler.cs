namespace Engine.UI;

/// <summary>The pointer left this object. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
