namespace Engine;

/// <summary>The orientations a screen can be held in, numbered as the mobile engines number them.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
