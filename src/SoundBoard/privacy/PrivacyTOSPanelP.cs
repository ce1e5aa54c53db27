/*
 * Drives the portrait consent panel for the PrivacyTOS controller it is given. Show goes to
 * SetComponents, which shares its layout step with the landscape panel through
 * ConsentPanelSupport, then sets the contact row, the switches and their descriptions. Button
 * handlers either pass to the controller or change a choice and redraw its switch. There is no
 * selected-row index here, so nothing in this class reacts to remote keys.
 */
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The consent panel laid out for a portrait (or square) screen: the same content as the landscape layout plus an
/// optional contact row, and no remote navigation.
/// </summary>
public sealed class PrivacyTOSPanelP : Component
{
    /// <summary>The usage-analytics choice of this layout, read from "unityAnalyticsOn" when a panel of it is created.</summary>
    public static bool unityAnalyticsOn = true;

    public GameObject? panelUnityAnalytics;
    public GameObject? panelTargetedAds;
    public GameObject? panelContactUs;
    public GameObject? btnTargetAds;
    public GameObject? btnUnityAnalytics;
    public GameObject? panelPrivacySel;
    public GameObject? panelTOSSel;
    public GameObject? panelClose;
    public GameObject? panelAccept;
    public Text? textTargetAdsDesc;
    public Text? textUnityAnalyticsDesc;
    public Text? textContactUsDesc;
    public Sprite? spToggleOn;
    public Sprite? spToggleOff;
    public Text? textTitle;
    public Text? textDesc;
    public Image? appLogo;
    public Text? appName;
    public PrivacyTOS? privacyTOS;

    /// <summary>
    /// The stored choice replaces the initial true, so a new panel starts from what was last saved
    /// rather than from the static's old value.
    /// </summary>
    protected override void Awake() => unityAnalyticsOn = ConsentPanelSupport.ReadAnalyticsFlag(World);

    public void Show(bool isConsent) => SetComponents(isConsent);

    public void SetComponents(bool isConsent)
    {
        // The texts and links come from the controller, so privacyTOS has to be set before Show;
        // without it the panel stays as it was.
        if (privacyTOS == null) return;
        ConsentPanelSupport.LayOut(privacyTOS, isConsent, panelTargetedAds, panelUnityAnalytics, panelPrivacySel, panelTOSSel,
            panelClose, panelAccept, appLogo, appName, textTitle, textDesc, SetTargetAdsToggle);
        if (privacyTOS.contactUsDetails == "") panelContactUs?.SetActive(false);
        else
        {
            // Switched on explicitly, since an earlier showing with empty details may have left
            // the row inactive.
            panelContactUs?.SetActive(true);
            if (textContactUsDesc != null) textContactUsDesc.text = privacyTOS.contactUsDetails;
        }
        SetTargetAdsToggle();
        SetUnityAnalyticsToggle();
        if (textTargetAdsDesc != null) textTargetAdsDesc.text = privacyTOS.targetAdsDesc;
        if (textUnityAnalyticsDesc != null) textUnityAnalyticsDesc.text = privacyTOS.unityAnalyticsDesc;
    }

    public void ShowPrivacyText() => privacyTOS?.ShowPrivacyTOSViewer(privacyTOS.rtfPrivacyLink);

    public void ShowTOSText() => privacyTOS?.ShowPrivacyTOSViewer(privacyTOS.rtfTOSlink);

    public void ToggleTargetedAds()
    {
        ConsentPanelSupport.ToggleTargetedAds();
        SetTargetAdsToggle();
    }

    public void ToggleUnityAnalytics()
    {
        // The new value must be in the field before it is stored and drawn, as both calls read it
        // from there.
        unityAnalyticsOn = !unityAnalyticsOn;
        ConsentPanelSupport.StoreAnalyticsFlag(World, privacyTOS, unityAnalyticsOn);
        SetUnityAnalyticsToggle();
    }

    public void SetTargetAdsToggle() => ConsentPanelSupport.DrawSwitch(btnTargetAds, AdManager.isTargetedAds(), spToggleOn, spToggleOff);

    public void SetUnityAnalyticsToggle() => ConsentPanelSupport.DrawSwitch(btnUnityAnalytics, unityAnalyticsOn, spToggleOn, spToggleOff);

    public void Close() => privacyTOS?.ClosePrivacyTOSPanel();

    /// <summary>
    /// Hands over this layout's own analytics flag, not the one of PrivacyTOSPanelL.
    /// </summary>
    public void Accept() => ConsentPanelSupport.Accept(World, privacyTOS, unityAnalyticsOn);

    public void EnableTargetedAdsPanel(bool e) => panelTargetedAds?.SetActive(e);
}
