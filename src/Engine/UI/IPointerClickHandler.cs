namespace Engine.UI;

/// <summary>A press that began on this object was released on it and did not become another object's drag. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
