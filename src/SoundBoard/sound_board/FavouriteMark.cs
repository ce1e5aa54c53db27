using Engine;

namespace SoundBoard;

/// <summary>A small heart in the corner of every icon whose sound is a favourite, on the board as in the favourites view.</summary>
public sealed class FavouriteMark : Component
{
    /// <summary>The heart badge, shown while the icon's sound is among the favourites.</summary>
    public GameObject? mark;

    protected override void LateUpdate()
    {
        if (mark == null) return;
        var favourite = PanelIcons.favIcons.Contains(gameObject.Name);
        if (mark.ActiveSelf != favourite) mark.SetActive(favourite);
    }
}
