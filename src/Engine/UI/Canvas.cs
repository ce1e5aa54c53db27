namespace Engine.UI;

/// <summary>
/// The root of a drawn interface. A canvas that is not under another canvas covers the whole screen; one under another
/// canvas keeps its own rectangle but draws and takes input in its own <see cref="sortingOrder"/>.
/// Higher sorting orders draw on top and receive input first.
/// </summary>
public sealed class Canvas : Component
{
    private int order;

    public int sortingOrder
    {
        get => order;
        set
        {
            order = value;
            World.MarkChanged();
        }
    }
}
