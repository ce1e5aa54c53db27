namespace SoundBoard;

/// <summary>The store or device family a build is made for.</summary>
public enum Platform
{
    GOOGLE = 0,
    AMAZON = 1,
    APPLETV = 2,
    IOS = 3,
    WINDOWS_STORE = 4,
    MAC = 5,
    NOTSPECIFIED = 6,
}
