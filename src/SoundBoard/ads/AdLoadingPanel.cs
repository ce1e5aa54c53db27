using Engine;

namespace SoundBoard;

/// <summary>Turns the loading overlay's spinner one clockwise turn a second while the overlay is shown.</summary>
public sealed class AdLoadingPanel : Component
{
    public GameObject? imageSpinner;

    protected override void Update()
    {
        // Scaled by the frame's duration so the turn rate does not depend on the frame rate; the angle is never reset.
        imageSpinner?.Rect.RotateZ(-360f * Time.deltaTime);
    }
}
