namespace SoundBoard;

/// <summary>The rows of the landscape consent panel that the television remote moves through, top to bottom.</summary>
public enum TVVertDesc
{
    privacy = 1,
    tos = 2,
    ads = 3,
    analytics = 4,
    acceptClose = 5,
}
