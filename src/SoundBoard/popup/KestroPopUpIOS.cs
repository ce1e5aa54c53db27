namespace SoundBoard;

/// <summary>The iOS look of a pop-up window; behaves as every platform look does.</summary>
public sealed class KestroPopUpIOS : KestroPopUpPlatformWindow;
