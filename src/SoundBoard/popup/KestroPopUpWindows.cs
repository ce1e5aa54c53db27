namespace SoundBoard;

/// <summary>The Windows look of a pop-up window; behaves as every platform look does.</summary>
public sealed class KestroPopUpWindows : KestroPopUpPlatformWindow;
