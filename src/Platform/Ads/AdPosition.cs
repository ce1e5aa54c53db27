namespace Platform.Ads;

/// <summary>Where a banner view sits: along the top or the bottom edge of the window, across its whole width.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}
