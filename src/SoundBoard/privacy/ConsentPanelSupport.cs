using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>What the landscape and portrait consent panels do alike: laying out, the switches and accepting.</summary>
internal static class ConsentPanelSupport
{
    public const string AnalyticsKey = "unityAnalyticsOn";

    /// <summary>The stored usage-analytics choice; absent counts as allowed.</summary>
    public static bool ReadAnalyticsFlag(World world) => world.Prefs.GetInt(AnalyticsKey, 1) == 1;

    public static void StoreAnalyticsFlag(World world, bool on) => world.Prefs.SetInt(AnalyticsKey, on ? 1 : 0);

    /// <summary>
    /// The analytics switch flipped: stored, and, once the terms are accepted (the panel shown for reading), the answer
    /// goes to whoever the scene set to hear it. Before that the switch is only a choice not yet given.
    /// </summary>
    public static void StoreAnalyticsFlag(World world, PrivacyTOS? controller, bool on)
    {
        StoreAnalyticsFlag(world, on);
        if (world.Prefs.GetInt(PrivacyTOS.PrivacyAcceptedKey) == 1) controller?.usageAnalyticsAnswered?.Invoke(on);
    }

    /// <summary>
    /// The layout steps both panels share, in order: the targeted-ads row (never offered to an app directed at children),
    /// the analytics row, the document rows, Accept or Close, then the logo and the texts.
    /// </summary>
    public static void LayOut(PrivacyTOS controller, bool isConsent, GameObject? panelTargetedAds, GameObject? panelUnityAnalytics,
        GameObject? panelPrivacySel, GameObject? panelTOSSel, GameObject? panelClose, GameObject? panelAccept,
        Image? appLogo, Text? appName, Text? textTitle, Text? textDesc, Action redrawTargetAds)
    {
        if (controller.tagertedAds != toggleDisplay.show) panelTargetedAds?.SetActive(false);
        else
        {
            panelTargetedAds?.SetActive(true);
            if (AdManager.IsKidsDirected()) panelTargetedAds?.SetActive(false);
            else redrawTargetAds();
        }
        panelUnityAnalytics?.SetActive(controller.unityAnalytics == toggleDisplay.show);
        panelPrivacySel?.SetActive(controller.showPrivacy);
        panelTOSSel?.SetActive(controller.showTOS);
        panelClose?.SetActive(false);
        panelAccept?.SetActive(false);
        (isConsent ? panelAccept : panelClose)?.SetActive(true);
        if (appLogo != null) appLogo.sprite = controller.appLogo;
        if (appName != null) appName.text = controller.appName;
        if (textTitle != null) textTitle.text = controller.title;
        if (textDesc != null) textDesc.text = controller.description;
    }

    /// <summary>Shows a switch's picture for its state on the image of its button.</summary>
    public static void DrawSwitch(GameObject? button, bool on, Sprite? spToggleOn, Sprite? spToggleOff)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.sprite = on ? spToggleOn : spToggleOff;
    }

    public static void ToggleTargetedAds()
    {
        if (AdManager.isTargetedAds()) AdManager.DisableTargetedAds();
        else AdManager.EnableTargetedAds();
    }

    /// <summary>Stores the consent, announces it and closes the panel; the store is flushed by whoever hears the event.</summary>
    public static void Accept(World world, PrivacyTOS? controller, bool analyticsOn)
    {
        world.Prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
        controller?.usageAnalyticsAnswered?.Invoke(analyticsOn);
        if (PrivacyTOS.AcceptedConsentCallbacks > 0) PrivacyTOS.RaiseAcceptedConsent();
        controller?.ClosePrivacyTOSPanel();
    }
}
