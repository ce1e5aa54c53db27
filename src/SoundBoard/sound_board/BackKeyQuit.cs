using Engine;

namespace SoundBoard;

/// <summary>
/// Quits on the back key, as the main screen does, on a screen that has no other way out than closing the window.
/// A key taker above it (a full-screen ad closing on it) keeps the key from reaching it.
/// </summary>
public sealed class BackKeyQuit : Component
{
    protected override void Update()
    {
        if (Input.GetBackDown()) World.Quit();
    }
}
