using Engine;

namespace SoundBoard;

/// <summary>One tile of the library's grid: a press plays its sound; the Menu key on it opens its panel.</summary>
public sealed class LibraryTile : Component
{
    public LibrarySound? sound;
    public LibraryGrid? grid;

    public void Press()
    {
        if (sound != null) grid?.Press(sound);
    }

    public void OpenPanel()
    {
        if (sound != null) grid?.OpenPanel(sound);
    }
}
