using System.Globalization;
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Reads the ad manager's state out on the advertising screen, shows the last earned reward, and keeps the cards in
/// two columns on a landscape window (one on a portrait one) at a readable width.
/// </summary>
public sealed class AdsScreenPanel : Component
{
    /// <summary>The widest one column of cards grows, before scaling.</summary>
    public const float MaxColumnWidth = 640;

    public VerticalLayoutGroup? column;

    /// <summary>The parent of the two columns of cards.</summary>
    public GameObject? cards;

    /// <summary>Whether <see cref="cards"/> has its landscape arrangement.</summary>
    public bool landscape;
    public float scale = 1;
    public Text? consentStatus;
    public Text? targetedStatus;
    public Text? openAdsStatus;
    public Text? rewardAmount;
    public Text? rewardStatus;

    private int sizeVersion = -1;

    protected override void OnEnable()
    {
        AdManager.OnRewardedAdEarned += Earned;
        AdManager.OnNoRewardedAdAvail += NoneReady;
    }

    protected override void OnDisable()
    {
        AdManager.OnRewardedAdEarned -= Earned;
        AdManager.OnNoRewardedAdAvail -= NoneReady;
    }

    private void Earned(double amount)
    {
        if (rewardAmount != null) rewardAmount.text = amount.ToString(CultureInfo.InvariantCulture);
        SetStatus("");
    }

    private void NoneReady()
    {
        SetStatus("No rewarded ad was ready; one is being loaded.");
    }

    // An empty line would still take its height in the card.
    private void SetStatus(string text)
    {
        if (rewardStatus == null) return;
        rewardStatus.text = text;
        rewardStatus.gameObject.SetActive(text.Length > 0);
    }

    protected override void Update()
    {
        if (Screen.SizeVersion != sizeVersion) Fit();
        var m = AdManager.Instance;
        SetText(consentStatus, AdManager.wasConsentSet() ? "Consent: set, ads started" : "Consent: not set, no ads are requested");
        SetText(targetedStatus, AdManager.isTargetedAds() ? "Targeted ads: on" : "Targeted ads: off (requests carry npa = 1)");
        var open = m?.admobOpenAd;
        SetText(openAdsStatus, open == null ? "App-open ads: no ad manager"
            : open.adsDisabled ? "App-open ads: disabled for this run"
            : open.adsPaused ? "App-open ads: paused"
            : open.inited ? "App-open ads: on focus gain" : "App-open ads: not started");
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null && t.text != value) t.text = value;
    }

    private void Fit()
    {
        sizeVersion = Screen.SizeVersion;
        if (cards != null && Screen.IsLandscape != landscape)
        {
            var old = cards.GetComponent<LayoutGroup>();
            if (old != null) World.Destroy(old);
            DemoScreenLayout.Arrange(cards, Screen.IsLandscape, 14 * scale);
            landscape = Screen.IsLandscape;
        }
        if (column == null) return;
        var widest = (landscape ? 2 * MaxColumnWidth + 14 : MaxColumnWidth) * scale;
        var side = MathF.Max(16 * scale, (Screen.width - widest) / 2);
        column.padding = new Padding(side, 24 * scale, side, 28 * scale);
    }
}
