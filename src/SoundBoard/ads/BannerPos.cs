namespace SoundBoard;

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPos
{
    Top = 0,
    Bottom = 1,
}
