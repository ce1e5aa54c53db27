namespace SoundBoard;

/// <summary>
/// The Android, iOS and Windows looks of a pop-up window: the shared window without remote handling, with a public
/// fade-out. The service always opens the standard window; these are for screens that place a look themselves.
/// </summary>
public abstract class KestroPopUpPlatformWindow : KestroPopUpWindow
{
    public void FadeOut() => StartFadeOut();
}
