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
        var at = presses[^1];
        if (grid != null && grid.gameObject.ActiveInHierarchy && grid.content != null)
        {
            foreach (var row in grid.content.Children)
                foreach (var tile in row.Children)
                    if (tile.Rect.WorldRect.Contains(at) && tile.GetComponent<LibraryTile>() is { item.Sound: { } sound })
                    {
                        panel.Open(sound);
                        return;
                    }
        }
        if (board?.panelIcons is { } icons && icons.ActiveInHierarchy)
        {
            foreach (var row in icons.Children)
                foreach (var icon in row.Children)
                    if (icon.Rect.WorldRect.Contains(at) && icon.GetComponent<ButtonSoundEffect>() != null)
                    {
                        panel.OpenShipped(icon.Name);
                        return;
                    }
        }
    }
}
