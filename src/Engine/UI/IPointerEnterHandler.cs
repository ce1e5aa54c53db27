namespace Engine.UI;

/// <summary>The pointer came over this object (or something below it that takes no enter itself). Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
