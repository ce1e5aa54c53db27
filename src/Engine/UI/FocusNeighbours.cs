namespace Engine.UI;

/// <summary>
/// Names the controls the arrows lead to from the control on the same object, where the nearest one by position is
/// the wrong one (a header above a grid, a list that wraps round). A direction left unnamed, or naming a control that
/// is not usable in the panel now, falls back to the next such component on the object, then to the nearest control that way.
/// </summary>
public sealed class FocusNeighbours : Component
{
    public Selectable? up;
    public Selectable? down;
    public Selectable? left;
    public Selectable? right;

    /// <summary>The named controls count only where no control lies that way at all (the edge of a grid).</summary>
    public bool atEdgeOnly;

    internal Selectable? For(Key key) => key switch
    {
        Key.Up => up,
        Key.Down => down,
        Key.Left => left,
        Key.Right => right,
        _ => null,
    };
}
