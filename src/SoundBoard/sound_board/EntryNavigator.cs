using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Keeps Up and Down to a panel's entries in their reading order, top to bottom, whatever their widths: the nearest
/// control by position would skip a full-width entry right under a small button in a corner. Left and Right stay
/// with the selected control (a slider moves its value) and do nothing else.
/// </summary>
public sealed class EntryNavigator : Component, IKeyHandler
{
    public List<Selectable> entries = new();

    public bool OnKey(Key key)
    {
        if (key is Key.Left or Key.Right) return true;
        if (key is not (Key.Up or Key.Down)) return false;
        var usable = entries.Where(e => !e.IsDestroyed && e.isActiveAndEnabled && e.IsInteractable()).ToList();
        if (usable.Count == 0) return false;
        var at = usable.FindIndex(e => e.isSelected);
        var next = at < 0 ? (key == Key.Down ? 0 : usable.Count - 1) : Math.Clamp(at + (key == Key.Down ? 1 : -1), 0, usable.Count - 1);
        usable[next].Select();
        return true;
    }
}
