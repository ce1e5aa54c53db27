/*
 * Drives the landscape consent panel for the PrivacyTOS controller it is given, which supplies
 * texts and links and closes the panel. _Show goes to SetComponents, which lays out the rows
 * through ConsentPanelSupport and then draws both switches. A press on a switch changes the state
 * first and redraws afterwards; the targeted-ads state is asked of AdManager, the analytics one is
 * the static flag here. Remote presses move tvVertIndex past hidden rows and repaint the
 * highlight, and centre runs the selected row's action.
 */
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The consent panel laid out for a landscape screen: logo and name, title and description, the two document rows, the
/// targeted-ads and usage-analytics switches and Accept or Close. It can also be worked with a television remote
/// (up, down, centre) through <see cref="tvVertIndex"/>.
/// </summary>
public sealed class PrivacyTOSPanelL : Component
{
    /// <summary>The usage-analytics choice of this layout, read from "unityAnalyticsOn" when a panel of it is created.</summary>
    public static bool unityAnalyticsOn = true;

    public GameObject? panelUnityAnalytics;
    public GameObject? panelTargetedAds;
    public GameObject? btnTargetAds;
    public GameObject? btnUnityAnalytics;
    public Text? textTargetAdsDesc;
    public Text? textUnityAnalyticsDesc;
    public Sprite? spToggleOn;
    public Sprite? spToggleOff;
    public GameObject? panelPrivacySel;
    public GameObject? panelTOSSel;
    public GameObject? panelTargetAdsSel;
    public GameObject? panelUnityAnalyticsSel;
    public GameObject? panelClose;
    public GameObject? panelAccept;
    public Text? textTitle;
    public Text? textDesc;
    public Image? appLogo;
    public Text? appName;
    public PrivacyTOS? privacyTOS;

    /// <summary>The row the remote is on (<see cref="TVVertDesc"/>); kept across showings.</summary>
    public int tvVertIndex = (int)TVVertDesc.privacy;

    /// <summary>
    /// Replaces the initial true with the stored choice. Instances of this class share the static
    /// flag, but PrivacyTOSPanelP keeps one of its own.
    /// </summary>
    protected override void Awake() => unityAnalyticsOn = ConsentPanelSupport.ReadAnalyticsFlag(World);

    public void _Show(bool isConsent) => SetComponents(isConsent);

    public void SetComponents(bool isConsent)
    {
        if (privacyTOS == null) return;
        ConsentPanelSupport.LayOut(privacyTOS, isConsent, panelTargetedAds, panelUnityAnalytics, panelPrivacySel, panelTOSSel,
            panelClose, panelAccept, appLogo, appName, textTitle, textDesc, SetTargetAdsToggle);
        SetTargetAdsToggle();
        SetUnityAnalyticsToggle();
        if (textTargetAdsDesc != null) textTargetAdsDesc.text = privacyTOS.targetAdsDesc;
        if (textUnityAnalyticsDesc != null) textUnityAnalyticsDesc.text = privacyTOS.unityAnalyticsDesc;
    }

    /// <summary>
    /// Without a controller the call is skipped and its argument is not evaluated either, so the
    /// link is not read from null.
    /// </summary>
    public void ShowPrivacyViewer() => privacyTOS?.ShowPrivacyTOSViewer(privacyTOS.rtfPrivacyLink);

    public void ShowTOS() => privacyTOS?.ShowPrivacyTOSViewer(privacyTOS.rtfTOSlink);

    public void ToggleTargetedAds()
    {
        ConsentPanelSupport.ToggleTargetedAds();
        SetTargetAdsToggle();
    }

    public void ToggleUnityAnalytics()
    {
        // Flipped first, because the store and the redraw below both take the new value from the
        // field.
        unityAnalyticsOn = !unityAnalyticsOn;
        ConsentPanelSupport.StoreAnalyticsFlag(World, privacyTOS, unityAnalyticsOn);
        SetUnityAnalyticsToggle();
    }

    public void SetTargetAdsToggle() => ConsentPanelSupport.DrawSwitch(btnTargetAds, AdManager.isTargetedAds(), spToggleOn, spToggleOff);

    public void SetUnityAnalyticsToggle() => ConsentPanelSupport.DrawSwitch(btnUnityAnalytics, unityAnalyticsOn, spToggleOn, spToggleOff);

    public void _Close() => privacyTOS?.ClosePrivacyTOSPanel();

    public void AcceptTOSPrivacy()
    {
        World.Log.Error("accept");
        ConsentPanelSupport.Accept(World, privacyTOS, unityAnalyticsOn);
    }

    public void EnableTargetedAdsPaenl(bool e) => panelTargetedAds?.SetActive(e);

    public void DownPressed(int i, string s)
    {
        if (ViewerOpen()) return;
        tvVertIndex++;
        // The checks run in row order so that one hidden row can lead into the next: from tos (2)
        // with both optional rows hidden, one press takes the index through 3 and 4 to 5. From
        // acceptClose it becomes 6 and wraps to 1.
        if (tvVertIndex == (int)TVVertDesc.ads && Hidden(panelTargetedAds)) tvVertIndex = (int)TVVertDesc.analytics;
        if (tvVertIndex == (int)TVVertDesc.analytics && Hidden(panelUnityAnalytics)) tvVertIndex = (int)TVVertDesc.acceptClose;
        if (tvVertIndex > (int)TVVertDesc.acceptClose) tvVertIndex = (int)TVVertDesc.privacy;
        HiliteTVSel();
    }

    public void UpPressed(int i, string s)
    {
        if (ViewerOpen()) return;
        tvVertIndex--;
        // Going up, analytics must be tested before ads: from acceptClose (5) with both hidden the
        // index goes 4, 3, 2. In the other order it would stop on the hidden ads row. From privacy
        // (1) it becomes 0 and wraps to 5.
        if (tvVertIndex == (int)TVVertDesc.analytics && Hidden(panelUnityAnalytics)) tvVertIndex = (int)TVVertDesc.ads;
        if (tvVertIndex == (int)TVVertDesc.ads && Hidden(panelTargetedAds)) tvVertIndex = (int)TVVertDesc.tos;
        if (tvVertIndex < (int)TVVertDesc.privacy) tvVertIndex = (int)TVVertDesc.acceptClose;
        HiliteTVSel();
    }

    public void CenterPressed(int i, string s)
    {
        if (ViewerOpen()) return;
        switch ((TVVertDesc)tvVertIndex)
        {
            case TVVertDesc.privacy: ShowPrivacyViewer(); break;
            case TVVertDesc.tos: ShowTOS(); break;
            case TVVertDesc.ads: ToggleTargetedAds(); break;
            case TVVertDesc.analytics: ToggleUnityAnalytics(); break;
            case TVVertDesc.acceptClose:
                if (privacyTOS == null) break;
                // One row stands for two buttons: with consent already given it closes the panel,
                // otherwise it accepts with the current analytics choice.
                if (privacyTOS.WasConsentAccpeted()) privacyTOS.ClosePrivacyTOSPanel();
                else AcceptTOSPrivacy();
                break;
        }
    }

    /// <summary>Clears every row's highlight, then lights the current row's (row 5 lights both Accept and Close).</summary>
    public void HiliteTVSel()
    {
        // Each panel that the switch below can light has to be in this list, or it would stay
        // white after the selection moves on.
        GameObject?[] all = [panelPrivacySel, panelTOSSel, panelTargetAdsSel, panelUnityAnalyticsSel, panelClose, panelAccept];
        foreach (var o in all) SetColour(o, new Color(0, 0, 0, 0));
        var white = new Color(1, 1, 1, 1);
        switch ((TVVertDesc)tvVertIndex)
        {
            case TVVertDesc.privacy: SetColour(panelPrivacySel, white); break;
            case TVVertDesc.tos: SetColour(panelTOSSel, white); break;
            case TVVertDesc.ads: SetColour(panelTargetAdsSel, white); break;
            case TVVertDesc.analytics: SetColour(panelUnityAnalyticsSel, white); break;
            case TVVertDesc.acceptClose:
                SetColour(panelAccept, white);
                SetColour(panelClose, white);
                break;
        }
    }

    private static void SetColour(GameObject? obj, Color c)
    {
        var image = obj?.GetComponent<Image>();
        if (image != null) image.color = c;
    }

    /// <summary>
    /// An unassigned row counts as hidden, so the remote steps over it.
    /// </summary>
    private static bool Hidden(GameObject? row) => row == null || !row.ActiveSelf;

    /// <summary>
    /// A missing controller counts as a closed viewer. The up, down and centre handlers ask this
    /// first, so the selection stays put while a document is open.
    /// </summary>
    private bool ViewerOpen() => privacyTOS != null && privacyTOS.isPrivacyTOSViewerActive();
}
