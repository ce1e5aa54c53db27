namespace Engine.UI;

/// <summary>This object's drag ended with the release. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
