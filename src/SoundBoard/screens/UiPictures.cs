namespace SoundBoard;

/// <summary>The pictures of the main screen's own controls, relative to the assets folder.</summary>
public sealed class UiPictures
{
    public string options { get; set; } = "ui/options.png";
    public string favourites { get; set; } = "ui/favourites.png";
    public string exitFavourites { get; set; } = "ui/exitfavourites.png";
    public string close { get; set; } = "ui/close.png";
    public string spinner { get; set; } = "ui/spinner.png";
}
