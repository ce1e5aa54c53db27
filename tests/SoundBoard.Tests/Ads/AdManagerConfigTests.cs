/*
 * Checks how the adManager section of a JSON config file turns into settings. Most tests write a
 * small config.json to a temporary folder, load it with AppConfig.Load and compare the fields,
 * while one goes on to AdManagerSetup.Create and another reads the config in the repository's
 * assets folder. xUnit builds a new instance for each test case, so every case has its own folder,
 * which Dispose removes.
 */
using Engine;
using Engine.Headless;

namespace SoundBoard.Tests.Ads;

public sealed class AdManagerConfigTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("sb-ads-config-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The text goes into the JSON without quotes, so it must be a complete JSON value such as an
    /// object. The file name is fixed, so a second call in one test would overwrite the first file.
    /// </summary>
    private string Write(string adManager)
    {
        var path = Path.Combine(dir.FullName, "config.json");
        File.WriteAllText(path, $$"""{ "title": "Board", "adManager": {{adManager}} }""");
        return path;
    }

    [Fact]
    public void The_section_takes_every_field_under_its_own_name()
    {
        var c = AppConfig.Load(Write("""
            {
              "kidsDirected": true,
              "bannerAdsEnabled": true, "androidBannerId": "b", "iosBannerId": "ib", "bannerPos": "Top",
              "interstitialAdsEnabled": true, "androidInterstitalId": "i", "iosInterstitialId": "ii",
              "rewardAdsEnabled": true, "androidRewardId": "r", "iosRewardId": "ir",
              "openAdsEnabled": true, "androidOpenAdId": "o", "iosOpenAdId": "io", "openAdsOrientation": 1
            }
            """)).adManager;
        Assert.True(c.kidsDirected && c.bannerAdsEnabled && c.interstitialAdsEnabled && c.rewardAdsEnabled && c.openAdsEnabled);
        // The eight ids all differ, so two fields that were swapped would fail here.
        Assert.Equal(["b", "ib", "i", "ii", "r", "ir", "o", "io"],
            [c.androidBannerId, c.iosBannerId, c.androidInterstitalId, c.iosInterstitialId, c.androidRewardId, c.iosRewardId, c.androidOpenAdId, c.iosOpenAdId]);
        Assert.Equal(BannerPos.Top, c.bannerPos);
        Assert.Equal(ScreenOrientation.Portrait, c.openAdsOrientation);
    }

    [Fact]
    public void Without_the_section_no_kind_is_used_and_the_defaults_hold()
    {
        var c = new AppConfig().adManager;
        Assert.False(c.kidsDirected || c.bannerAdsEnabled || c.interstitialAdsEnabled || c.rewardAdsEnabled || c.openAdsEnabled);
        Assert.Equal(BannerPos.Bottom, c.bannerPos);
        Assert.Equal(ScreenOrientation.LandscapeLeft, c.openAdsOrientation);
        // Pins the number as well as the name, because a config file may give the orientation as
        // an integer.
        Assert.Equal(3, (int)c.openAdsOrientation);
    }

    /// <summary>
    /// Three ways to be wrong: an enum name that does not exist, text where a boolean belongs, and
    /// a field name that differs from androidBannerId only in case.
    /// </summary>
    [Theory]
    [InlineData("""{ "bannerPos": "Middle" }""")]
    [InlineData("""{ "bannerAdsEnabled": "yes" }""")]
    [InlineData("""{ "androidBannerID": "x" }""")]
    public void A_wrong_value_or_name_is_an_error_naming_the_file(string section)
    {
        var path = Write(section);
        var e = Assert.Throws<InvalidDataException>(() => AppConfig.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_number_that_names_no_value_is_refused_with_an_error_line_and_the_default_used()
    {
        // Load lets 5 and 9 through. They are replaced by the defaults only in Create, with one
        // error line each, hence the count of two.
        var config = AppConfig.Load(Write("""{ "bannerPos": 5, "openAdsOrientation": 9 }"""));
        using var host = new HeadlessHost();
        var m = AdManagerSetup.Create(host.World, config);
        Assert.Equal(BannerPos.Bottom, m.bannerPos);
        Assert.Equal(ScreenOrientation.LandscapeLeft, m.openAdsOrientation);
        Assert.Equal(2, host.Log.Lines(LogLevel.Error).Count());
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.StartsWith("adManager.openAdsOrientation is 9", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_config_uses_all_four_kinds_with_the_banner_at_the_bottom_and_not_for_children()
    {
        // Climbs from the test output folder to the one holding SoundBoard.sln. Parent is null
        // above the drive's root, which ends the loop and fails the check after it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "SoundBoard.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var c = AppConfig.Load(Path.Combine(root.FullName, "assets", "config.json")).adManager;
        Assert.True(c.bannerAdsEnabled && c.interstitialAdsEnabled && c.rewardAdsEnabled && c.openAdsEnabled);
        Assert.False(c.kidsDirected);
        Assert.Equal(BannerPos.Bottom, c.bannerPos);
        Assert.All(new[] { c.androidBannerId, c.androidInterstitalId, c.androidRewardId, c.androidOpenAdId }, id => Assert.StartsWith("house-", id));
    }
}
