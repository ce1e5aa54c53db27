using Engine;

namespace SoundBoard;

/// <summary>A right-click on a sound (an own sound's tile or a shipped sound's icon) opens its panel.</summary>
public sealed class ContextPress : Component
{
    public SoundPanel? panel;
    public PanelIcons? board;
    public LibraryGrid? grid;

    protected override void Update()
    {
        var presses = Input.SecondaryPresses;
        if (presses.Count == 0 || panel == null || panel.Showing != null) return;
        if (!SoundUnder.Find(grid, board, presses[^1], out var sound, out var shipped)) return;
        if (sound != null) panel.Open(sound);
        else if (shipped != null && grid?.gameObject.ActiveInHierarchy != true) panel.OpenShipped(shipped);
    }
}
