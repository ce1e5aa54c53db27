namespace Engine.UI;

/// <summary>
/// Lays out children top to bottom while the screen is portrait and left to right while it is landscape, so one panel
/// serves both shapes. Its sizing rules are along and across its direction of the moment, not width and height (the
/// width and height flags of other groups are not read).
/// </summary>
public sealed class OrientationLayoutGroup : LayoutGroup
{
    private bool controlAlong = true;
    private bool controlAcross = true;
    private bool expandAlong;
    private bool expandAcross = true;

    /// <summary>Sets the children's size in the direction they follow one another from their preferred sizes.</summary>
    public bool childControlAlong { get => controlAlong; set => Set(ref controlAlong, value); }

    /// <summary>Sets the children's size across that direction from their preferred sizes.</summary>
    public bool childControlAcross { get => controlAcross; set => Set(ref controlAcross, value); }

    /// <summary>Stretches the children to share the space in the direction they follow one another.</summary>
    public bool childForceExpandAlong { get => expandAlong; set => Set(ref expandAlong, value); }

    /// <summary>Stretches the children to the group's extent across that direction.</summary>
    public bool childForceExpandAcross { get => expandAcross; set => Set(ref expandAcross, value); }

    /// <summary>Whether the children are in a column now.</summary>
    public bool InColumn => !World.Screen.IsLandscape;

    internal override bool IsVertical => InColumn;

    internal override bool Controls(int axis) => Along(axis) ? controlAlong : controlAcross;

    internal override bool Expands(int axis) => Along(axis) ? expandAlong : expandAcross;

    private bool Along(int axis) => (axis == 1) == InColumn;
}
