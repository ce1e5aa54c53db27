namespace Engine.UI;

/// <summary>
/// The root of a drawn interface. A canvas that is not under another canvas covers the whole screen less the UI's
/// reserved edges (<see cref="UISystem.ReservedEdges"/>), or all of it with <see cref="coversReservedEdges"/>; one under
/// another canvas keeps its own rectangle but draws and takes input in its own <see cref="sortingOrder"/>.
/// Higher sorting orders draw on top and receive input first.
/// </summary>
public sealed class Canvas : Component
{
    private int order;
    private bool coversEdges;

    /// <summary>A top canvas that takes the whole screen, reserved edges included (what occupies those edges).</summary>
    public bool coversReservedEdges
    {
        get => coversEdges;
        set
        {
            if (coversEdges == value) return;
            coversEdges = value;
            World.MarkLayoutDirty();
        }
    }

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
