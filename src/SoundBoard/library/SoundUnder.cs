using Engine;

namespace SoundBoard;

/// <summary>Which sound's tile is at a window position: an own sound's in the library's grid, or a shipped sound's icon on the board.</summary>
public static class SoundUnder
{
    /// <summary>
    /// The sound under <paramref name="at"/>: an own sound (<paramref name="sound"/>) or a shipped one by its name
    /// (<paramref name="shipped"/>); false when no tile showing is there.
    /// </summary>
    public static bool Find(LibraryGrid? grid, PanelIcons? board, Vector2 at, out LibrarySound? sound, out string? shipped)
    {
        sound = null;
        shipped = null;
        if (grid != null && grid.gameObject.ActiveInHierarchy && grid.content != null)
        {
            foreach (var row in grid.content.Children)
                foreach (var tile in row.Children)
                    if (tile.Rect.WorldRect.Contains(at) && tile.GetComponent<LibraryTile>() is { item: { } item })
                    {
                        sound = item.Sound;
                        shipped = item.Sound == null ? item.Name : null;
                        return true;
                    }
        }
        if (board?.panelIcons is { } icons && icons.ActiveInHierarchy)
        {
            foreach (var row in icons.Children)
                foreach (var icon in row.Children)
                    if (icon.Rect.WorldRect.Contains(at) && icon.GetComponent<ButtonSoundEffect>() != null)
                    {
                        shipped = icon.Name;
                        return true;
                    }
        }
        return false;
    }
}
