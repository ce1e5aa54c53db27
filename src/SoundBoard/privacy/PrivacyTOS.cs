using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Owns the user's consent to the terms of service and the privacy policy ("privacyAccepted" = 1 once accepted) and the
/// display through which it is given: the consent panel in the layout of the screen's shape at each showing, and the
/// policy viewer above it. Acceptance, refusal and closing are announced through three class-wide events.
/// </summary>
public sealed class PrivacyTOS : Component
{
    /// <summary>The one preference key of consent; only the value 1 counts as accepted.</summary>
    public const string PrivacyAcceptedKey = "privacyAccepted";

    /// <summary>Raised when the user accepts, after "privacyAccepted" was stored and before the panel closes.</summary>
    public static event Action? onAcceptedConsent;

    /// <summary>Raised by the back handler when the user leaves without having accepted.</summary>
    public static event Action? onDeclinedConsent;

    /// <summary>Raised each time the panel is closed, before it is hidden.</summary>
    public static event Action? onPrivacyTOSPanelClosed;

    public GameObject? privacyTOSPanel;
    public GameObject? canvasPrivacyTOSL;
    public GameObject? canvasPrivacyTOSP;
    public GameObject? canvasPrivacyTOSViewer;
    public int sortOrder;
    public Sprite? appLogo;
    public string appName = "";
    public string title = "";
    public string description = "";
    public toggleDisplay tagertedAds;
    public string targetAdsDesc = "";
    public toggleDisplay unityAnalytics;
    public string unityAnalyticsDesc = "";
    public string rtfPrivacyLink = "";
    public bool showPrivacy;
    public string rtfTOSlink = "";
    public bool showTOS;
    public string contactUsDetails = "";

    /// <summary>
    /// Hears the user's answer on usage analytics: Accept with the switch's state, and each flip of the switch once the
    /// terms are accepted. The scene sets it (the main screen reports the answer to the analytics service); null: nobody.
    /// </summary>
    public Action<bool>? usageAnalyticsAnswered;

    protected override void Awake()
    {
        SetSortOrder(canvasPrivacyTOSL, sortOrder);
        SetSortOrder(canvasPrivacyTOSP, sortOrder);
        SetSortOrder(canvasPrivacyTOSViewer, sortOrder + 1);
        privacyTOSPanel?.SetActive(false);
    }

    private static void SetSortOrder(GameObject? obj, int order)
    {
        var canvas = obj?.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = order;
    }

    /// <summary>True exactly when the stored "privacyAccepted" is 1.</summary>
    public bool WasConsentAccpeted() => World.Prefs.GetInt(PrivacyAcceptedKey, 0) == 1;

    /// <summary>
    /// Shows the panel of the screen's current shape (a square screen is portrait), laid out for consent (Accept) or
    /// for reading (Close), with this showing's title and description.
    /// </summary>
    public void ShowPrivacyTOSPanel(bool isConsent, string _title, string _desc)
    {
        title = _title;
        description = _desc;
        privacyTOSPanel?.SetActive(true);
        if (Screen.width > Screen.height)
        {
            // A window resized since the last showing must not leave the other layout drawn under this one.
            canvasPrivacyTOSP?.SetActive(false);
            canvasPrivacyTOSL?.SetActive(true);
            canvasPrivacyTOSL?.GetComponent<PrivacyTOSPanelL>()?.SetComponents(isConsent);
        }
        else
        {
            canvasPrivacyTOSL?.SetActive(false);
            canvasPrivacyTOSP?.SetActive(true);
            canvasPrivacyTOSP?.GetComponent<PrivacyTOSPanelP>()?.SetComponents(isConsent);
        }
    }

    public void ClosePrivacyTOSPanel()
    {
        Raise(onPrivacyTOSPanelClosed, nameof(onPrivacyTOSPanelClosed));
        privacyTOSPanel?.SetActive(false);
    }

    public void ShowPrivacyTOSViewer(string url) => canvasPrivacyTOSViewer?.GetComponent<PrivacyTOSVIewer>()?.Show(url);

    public bool isPrivacyTOSPanelActive() => privacyTOSPanel != null && privacyTOSPanel.ActiveSelf;

    public bool isPrivacyTOSViewerActive() => canvasPrivacyTOSViewer != null && canvasPrivacyTOSViewer.ActiveSelf;

    public void ShowTargetAdsPanel() => TargetedAdsRow()?.SetActive(true);

    public void HideTargetedAdsPanel() => TargetedAdsRow()?.SetActive(false);

    private GameObject? TargetedAdsRow() => Screen.width > Screen.height
        ? canvasPrivacyTOSL?.GetComponent<PrivacyTOSPanelL>()?.panelTargetedAds
        : canvasPrivacyTOSP?.GetComponent<PrivacyTOSPanelP>()?.panelTargetedAds;

    // The remote's keys go to the landscape panel whatever the screen's shape; the portrait panel has no remote navigation.

    public void DownPressed(int i, string s) => LandscapePanel()?.DownPressed(i, s);

    public void UpPressed(int i, string s) => LandscapePanel()?.UpPressed(i, s);

    public void CenterPressed(int i, string s) => LandscapePanel()?.CenterPressed(i, s);

    public void LeftPressed(int i, string s)
    {
    }

    public void RightPressed(int i, string s)
    {
    }

    private PrivacyTOSPanelL? LandscapePanel() => canvasPrivacyTOSL?.GetComponent<PrivacyTOSPanelL>();

    /// <summary>The remote's back key: closes the viewer when it is open; otherwise announces a refusal when consent was never given.</summary>
    public void backButton()
    {
        if (isPrivacyTOSViewerActive())
        {
            canvasPrivacyTOSViewer!.GetComponent<PrivacyTOSVIewer>()?._Close();
            return;
        }
        if (WasConsentAccpeted()) return;
        Raise(onDeclinedConsent, nameof(onDeclinedConsent));
    }

    /// <summary>Raises <see cref="onAcceptedConsent"/>; the panels call it after storing "privacyAccepted".</summary>
    internal static void RaiseAcceptedConsent() => Raise(onAcceptedConsent, nameof(onAcceptedConsent));

    /// <summary>How many callbacks <see cref="onAcceptedConsent"/> holds.</summary>
    internal static int AcceptedConsentCallbacks => onAcceptedConsent?.GetInvocationList().Length ?? 0;

    // A failing callback is logged and the rest still run, so the panel still closes after an accept.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e)
            {
                var log = World.Current?.Log;
                if (log == null) throw;
                log.Unhandled(e, $"a callback of PrivacyTOS.{name}");
            }
        }
    }
}
