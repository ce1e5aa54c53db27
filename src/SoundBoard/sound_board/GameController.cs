using Engine;

namespace SoundBoard;

/// <summary>
/// Starts the sound board: loads the favourites when created, asks for consent at start when it was never given,
/// quits on the back key, and opens the options panel from the options button. Holds the effects volume and boost switch of the running app (not stored).
/// </summary>
public sealed class GameController : Component
{
    /// <summary>The effects volume in decibels last chosen on the options panel; 0 is the normal level.</summary>
    public static float SFXVol;

    /// <summary>Whether the options panel's audio boost switch is on.</summary>
    public static bool audioBoost;

    /// <summary>The options panel that <see cref="OptionsSlideIn"/> opens.</summary>
    public PanelOptions? panelOptions;

    /// <summary>The consent controller asked at start.</summary>
    public PrivacyTOS? privacyTOS;

    /// <summary>The one consent-accepted callback: hands the consent on to the ad manager (nothing when ads are absent).</summary>
    internal static readonly Action consentAccepted = AdManager.ConsentSet;

    protected override void Awake() => Prefs.LoadFavIcons();

    protected override void Start()
    {
        if (privacyTOS == null) World.Log.Error("GameController: no consent controller on this screen; consent is not asked.");
        else if (!privacyTOS.WasConsentAccpeted()) privacyTOS.ShowPrivacyTOSPanel(true, "Privacy", "Please take a moment to read and accept");
        // Added once however often the main screen starts, so one accept hands the consent on once.
        PrivacyTOS.onAcceptedConsent -= consentAccepted;
        PrivacyTOS.onAcceptedConsent += consentAccepted;
    }

    protected override void Update()
    {
        // The back key ends the app at once, whatever is open; quitting still flushes the store on the way out.
        if (Input.GetBackDown()) World.Quit();
    }

    /// <summary>The main screen's options button: the interface click, then the options panel.</summary>
    public void OptionsSlideIn()
    {
        Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("iconclick"));
        panelOptions?.SlideIn();
    }
}
