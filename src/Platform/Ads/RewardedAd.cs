namespace Platform.Ads;

/// <summary>
/// A full-window ad with a countdown: watched to the end it grants its reward; closed early it grants nothing.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdsRuntime rt, string adUnitId, AdNetworkAnswer answer, AdCreative creative, ResponseInfo info)
        : base(rt, AdFormat.Rewarded, adUnitId, answer, creative, info) { }

    /// <summary>Requests a rewarded ad; <paramref name="adLoadCallback"/> gets the ad or the error, exactly once.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> adLoadCallback) =>
        LoadAd(AdFormat.Rewarded, adUnitId, request, null, (rt, u, a, c, i) => new RewardedAd(rt, u, a, c, i), adLoadCallback);

    /// <summary>The reward this ad grants when watched to the end.</summary>
    public Reward GetRewardItem() => Answer.Reward;

    /// <summary>Shows the ad; <paramref name="userRewardEarnedCallback"/> is called once the countdown has run out.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback)
    {
        ArgumentNullException.ThrowIfNull(userRewardEarnedCallback);
        ShowAd(userRewardEarnedCallback);
    }
}
