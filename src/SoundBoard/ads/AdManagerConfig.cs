using System.Text.Json.Serialization;
using Engine;

namespace SoundBoard;

/// <summary>
/// The ad manager's settings for a build: which ad kinds are used, their ad unit ids, where the banner sits, the
/// orientation app-open ads are requested for and whether the app is directed at children. With the section absent
/// no kind is used. The iOS ids are kept with the build but not read: every platform takes the Android ids.
/// </summary>
public sealed class AdManagerConfig
{
    public bool kidsDirected { get; set; }
    public bool bannerAdsEnabled { get; set; }
    public string androidBannerId { get; set; } = "";
    public string iosBannerId { get; set; } = "";

    [JsonConverter(typeof(JsonStringEnumConverter<BannerPos>))]
    public BannerPos bannerPos { get; set; } = BannerPos.Bottom;

    public bool interstitialAdsEnabled { get; set; }
    public string androidInterstitalId { get; set; } = "";
    public string iosInterstitialId { get; set; } = "";
    public bool rewardAdsEnabled { get; set; }
    public string androidRewardId { get; set; } = "";
    public string iosRewardId { get; set; } = "";
    public bool openAdsEnabled { get; set; }
    public string androidOpenAdId { get; set; } = "";
    public string iosOpenAdId { get; set; } = "";

    /// <summary>Passed with every app-open request; by name ("LandscapeLeft") or by the engine's number (3).</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<ScreenOrientation>))]
    public ScreenOrientation openAdsOrientation { get; set; } = ScreenOrientation.LandscapeLeft;
}
