using System.Globalization;
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Reads the ad manager's state out on the advertising screen and shows the last earned reward.
/// </summary>
public sealed class AdsScreenPanel : Component
{
    /// <summary>The widest one column of cards grows, in units of the app's scale.</summary>
    public const float MaxColumnWidth = 640;

    public Text? consentStatus;
    public Text? targetedStatus;
    public Text? openAdsStatus;
    public Text? rewardAmount;
    public Text? rewardStatus;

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
}
