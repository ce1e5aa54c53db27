namespace SoundBoard;

/// <summary>The Android look of a pop-up window; behaves as every platform look does.</summary>
public sealed class KestroPopUpAndroid : KestroPopUpPlatformWindow;
