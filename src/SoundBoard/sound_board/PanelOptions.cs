using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The pull-out options panel: the effects volume in decibels, the +10 dB boost switch, the version line, and entries
/// to rate the app in its store, share it, open the maker's Facebook page, read the privacy texts, close the panel and
/// quit. The two audio values it shows and changes are <see cref="GameController.SFXVol"/> and
/// <see cref="GameController.audioBoost"/>; they apply at once and are not stored.
/// </summary>
public sealed class PanelOptions : Component
{
    public const string SlideInState = "OptionsSlideIn";
    public const string SlideOutState = "OptionsSlideOut";

    public Animator? animator;
    public Slider? sliderSFXVol;
    public ButtonToggle? btnToggle;
    public Text? textVersion;
    public PrivacyTOS? privacyTOS;

    /// <summary>Google Play's details page; the app's package identifier goes in its "id" query key.</summary>
    public string googleStoreLink = "https://play.google.com/store/apps/details";

    /// <summary>The app's page in Apple's App Store (the store's own app number is in the link).</summary>
    public string iosStoreLink = "";

    /// <summary>The app's store item number (ASIN) in the Amazon Appstore, opened through the store's own link scheme.</summary>
    public string amazonStoreItem = "";

    /// <summary>The app's page in the Microsoft Store.</summary>
    public string windowsStoreLink = "";

    /// <summary>The maker's Facebook page.</summary>
    public string facebookLink = "";

    protected override void OnEnable() => ButtonToggle.onToggle += OnAudioBoostSwitch;

    protected override void OnDisable() => ButtonToggle.onToggle -= OnAudioBoostSwitch;

    public void SlideIn()
    {
        animator?.Play(SlideInState);
        if (textVersion != null) textVersion.text = "Version " + PlatformHelper.getVersion();
        if (sliderSFXVol != null) sliderSFXVol.value = GameController.SFXVol;
        if (btnToggle != null)
        {
            btnToggle.isON = GameController.audioBoost;
            btnToggle.SetToggleImage();
        }
    }

    public void SlideOut() => animator?.Play(SlideOutState);

    public void ExitOptions()
    {
        Click();
        SlideOut();
    }

    /// <summary>The slider's value change.</summary>
    public void AdjustSFXVol()
    {
        if (sliderSFXVol == null) return;
        GameController.SFXVol = sliderSFXVol.value;
        Kestro2DSoundManager.SetSFXVol(sliderSFXVol.value);
    }

    public void OnAudioBoostSwitch(bool isOn)
    {
        Click();
        GameController.audioBoost = isOn;
        Kestro2DSoundManager.SetMasterVol(isOn ? 10 : 0);
    }

    public void RateApp()
    {
        Click();
        var link = StoreLink();
        if (link != null) World.OpenURL(link);
    }

    public void ShareApp() => Click();

    public void ShowFacebook()
    {
        Click();
        World.OpenURL(facebookLink);
    }

    public void DisplayPrivacy()
    {
        if (privacyTOS == null)
        {
            World.Log.Error("The options panel has no consent controller to show the privacy texts.");
            return;
        }
        privacyTOS.ShowPrivacyTOSPanel(false, "Privacy", "");
    }

    public void QuitApp() => World.Quit();

    /// <summary>
    /// The store page of the current platform, built from the platform helper's identifiers; null on a platform without
    /// a store (Apple TV, Mac, none) and, with an error line, when the store's identifier is not configured.
    /// </summary>
    public string? StoreLink()
    {
        var helper = PlatformHelper.Instance;
        if (helper == null) return null;
        switch (helper.platform)
        {
            case Platform.GOOGLE:
                if (Missing(helper.googlePackageId, "googlePackageId") || Missing(googleStoreLink, nameof(googleStoreLink))) return null;
                return googleStoreLink + (googleStoreLink.Contains('?') ? "&" : "?") + "id=" + Uri.EscapeDataString(helper.googlePackageId);
            case Platform.IOS:
                return Missing(iosStoreLink, nameof(iosStoreLink)) ? null : iosStoreLink;
            case Platform.AMAZON:
                return Missing(amazonStoreItem, nameof(amazonStoreItem)) ? null : "amzn://apps/android?asin=" + Uri.EscapeDataString(amazonStoreItem);
            case Platform.WINDOWS_STORE:
                return Missing(windowsStoreLink, nameof(windowsStoreLink)) ? null : windowsStoreLink;
            default:
                return null;
        }
    }

    private bool Missing(string value, string field)
    {
        if (!string.IsNullOrEmpty(value)) return false;
        World.Log.Error($"No store link to open: {field} is not configured.");
        return true;
    }

    // The interface click; a missing "iconclick" fails here and the entry does nothing further.
    private static void Click() => Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("iconclick"));
}
