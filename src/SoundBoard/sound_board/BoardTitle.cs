using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>Names the view in the header: the app's title on the full board, "Favourites" in the favourites view.</summary>
public sealed class BoardTitle : Component
{
    public const string FavouritesTitle = "Favourites";

    public PanelIcons? board;
    public Text? title;
    public string boardTitle = "";

    protected override void LateUpdate()
    {
        if (board == null || title == null) return;
        title.text = board.ShowingFavourites ? FavouritesTitle : boardTitle;
    }
}
