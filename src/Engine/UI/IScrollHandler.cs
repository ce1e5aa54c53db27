namespace Engine.UI;

/// <summary>The wheel turned over this object; <see cref="PointerEventData.scrollDelta"/> holds the notches. Delivered to the nearest object at or above the one hit that has an enabled component taking it, to every such component there, and no further.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
