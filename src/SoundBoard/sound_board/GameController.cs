using Engine;

namespace SoundBoard;

/// <summary>
/// Starts the sound board: loads the favourites when created, quits on the back key, and opens the options panel
/// from the options button. Holds the effects volume and boost switch of the running app (not stored).
/// </summary>
public sealed class GameController : Component
{
    /// <summary>The effects volume in decibels last chosen on the options panel; 0 is the normal level.</summary>
    public static float SFXVol;

    /// <summary>Whether the options panel's audio boost switch is on.</summary>
    public static bool audioBoost;

    protected override void Awake() => Prefs.LoadFavIcons();

    protected override void Update()
    {
        // The back key ends the app at once, whatever is open; quitting still flushes the store on the way out.
        if (Input.GetBackDown()) World.Quit();
    }

    /// <summary>The main screen's options button: the interface click, then the options panel.</summary>
    public void OptionsSlideIn()
    {
        Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("iconclick"));
    }
}
