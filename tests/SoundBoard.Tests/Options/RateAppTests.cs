/*
 * Checks which store page a press on the rate entry opens for each platform, and what happens when
 * the needed identifier is empty or holds special characters. Each test passes OptionsFixture a
 * lambda that sets the platform or store values, opens the options, clicks RateApp, then reads the
 * recorded clicks, opened links and error lines.
 */
namespace SoundBoard.Tests.Options;

public class RateAppTests
{
    /// <summary>
    /// A null expectation means the press still counts as a click but opens nothing and logs no
    /// error. The Google row relies on the package identifier the fixture already holds, since the
    /// lambda sets only the other stores.
    /// </summary>
    [Theory]
    [InlineData(Platform.GOOGLE, "https://play.google.com/store/apps/details?id=com.example.board")]
    [InlineData(Platform.IOS, "https://apps.apple.com/app/id1234567890")]
    [InlineData(Platform.AMAZON, "amzn://apps/android?asin=B01ABCDEFG")]
    [InlineData(Platform.WINDOWS_STORE, "https://apps.microsoft.com/detail/9NBLGGH4NNS1")]
    [InlineData(Platform.APPLETV, null)]
    [InlineData(Platform.MAC, null)]
    [InlineData(Platform.NOTSPECIFIED, null)]
    public void The_rate_entry_clicks_and_opens_the_current_platforms_store_page(Platform platform, string? expected)
    {
        using var f = new OptionsFixture(c =>
        {
            c.platformHelper.platform = platform;
            c.panelOptions.iosStoreLink = "https://apps.apple.com/app/id1234567890";
            c.panelOptions.amazonStoreItem = "B01ABCDEFG";
            c.panelOptions.windowsStoreLink = "https://apps.microsoft.com/detail/9NBLGGH4NNS1";
        });
        f.Open();
        f.Host.Click("RateApp");
        Assert.Equal(1, f.Clicks());
        Assert.Equal(expected == null ? [] : new[] { expected }, f.Opened);
        Assert.Empty(f.Host.Log.Lines(Engine.LogLevel.Error));
    }

    [Theory]
    [InlineData(Platform.GOOGLE, "googlePackageId")]
    [InlineData(Platform.AMAZON, "amazonStoreItem")]
    [InlineData(Platform.IOS, "iosStoreLink")]
    public void A_store_identifier_left_empty_opens_nothing_and_says_which(Platform platform, string field)
    {
        using var f = new OptionsFixture(c =>
        {
            c.platformHelper.platform = platform;
            // Only the Google identifier is cleared here; the Amazon and iOS rows need the fixture
            // to leave their fields empty.
            c.platformHelper.googlePackageId = "";
        });
        f.Open();
        f.Host.Click("RateApp");
        Assert.Equal(1, f.Clicks());
        Assert.Empty(f.Opened);
        Assert.Contains(f.Host.Log.Lines(Engine.LogLevel.Error), l => l.Contains(field));
    }

    /// <summary>
    /// In the first row a raw &amp; would start a new parameter and a raw # would cut the rest off
    /// as a fragment. In the second the link already has a query, so the id joins with &amp;
    /// instead of a second question mark.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details", "a&b=c#d", "https://play.google.com/store/apps/details?id=a%26b%3Dc%23d")]
    [InlineData("https://play.google.com/store/apps/details?hl=en", "com.example.board", "https://play.google.com/store/apps/details?hl=en&id=com.example.board")]
    public void A_package_identifier_is_escaped_into_the_query_so_it_cannot_change_the_link(string storeLink, string packageId, string opened)
    {
        using var f = new OptionsFixture(c =>
        {
            c.panelOptions.googleStoreLink = storeLink;
            c.platformHelper.googlePackageId = packageId;
        });
        f.Open();
        f.Host.Click("RateApp");
        Assert.Equal([opened], f.Opened);
    }
}
