/*
 * Holds one settable path per picture, each starting at a default under "ui/", so a new instance
 * already names a file for every control, and setting one path leaves the others at their
 * defaults.
 */
namespace SoundBoard;

/// <summary>The pictures of the main screen's own controls, relative to the assets folder.</summary>
public sealed class UiPictures
{
    public string options { get; set; } = "ui/options.png";
    public string favourites { get; set; } = "ui/favourites.png";
    /// <summary>
    /// The file name is all lower case, unlike the property, which matters on case-sensitive file
    /// systems.
    /// </summary>
    public string exitFavourites { get; set; } = "ui/exitfavourites.png";
    public string close { get; set; } = "ui/close.png";
    public string spinner { get; set; } = "ui/spinner.png";
    public string volume { get; set; } = "ui/volume.png";
    public string boost { get; set; } = "ui/boost.png";
    public string switchOn { get; set; } = "ui/switch-on.png";
    public string switchOff { get; set; } = "ui/switch-off.png";
    /// <summary>
    /// The default file is named after its picture, not the property, so searching the assets for
    /// "rate" misses it.
    /// </summary>
    public string rate { get; set; } = "ui/star.png";
    public string share { get; set; } = "ui/share.png";
    public string facebook { get; set; } = "ui/facebook.png";
    public string privacy { get; set; } = "ui/privacy.png";
    public string quit { get; set; } = "ui/quit.png";
    public string chevron { get; set; } = "ui/chevron.png";
    public string addSounds { get; set; } = "ui/add.png";
    public string search { get; set; } = "ui/search.png";
    public string stopAll { get; set; } = "ui/stop.png";
}
