using Engine;

namespace SoundBoard;

/// <summary>One tile of the library's grid: a press plays its sound; the Menu key on it opens its panel.</summary>
public sealed class LibraryTile : Component
{
    public BoardItem? item;
    public LibraryGrid? grid;

    public void Press()
    {
        if (item != null) grid?.Press(item);
    }

    public void OpenPanel()
    {
        if (item != null) grid?.OpenPanel(item);
    }
}
