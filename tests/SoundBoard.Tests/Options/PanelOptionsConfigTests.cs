/*
 * Checks how the panelOptions section of a configuration file is read and rejected. Each test
 * passes a JSON fragment to Load, which wraps it in a real temporary file and runs the
 * application's own loader on it.
 */
namespace SoundBoard.Tests.Options;

public class PanelOptionsConfigTests
{
    /// <summary>
    /// The rows cover range order, an empty range, a wrong JSON type, malformed links or
    /// identifiers, and unknown field names. A field inside a list is reported with its index, as
    /// in textLinks[0].link.
    /// </summary>
    [Theory]
    [InlineData("""{"sliderMin": 10, "sliderMax": -40}""", "sliderMin")]
    [InlineData("""{"sliderMin": 0, "sliderMax": 0}""", "sliderMax")]
    [InlineData("""{"sliderMax": "10"}""", "sliderMax")]
    [InlineData("""{"facebookLink": "javascript:alert(1)"}""", "facebookLink")]
    [InlineData("""{"iosStoreLink": "apps.apple.com/app/id1"}""", "iosStoreLink")]
    [InlineData("""{"amazonStoreItem": "B01&x=y"}""", "amazonStoreItem")]
    [InlineData("""{"textLinks": [{"text": "Help", "link": ""}]}""", "textLinks[0].link")]
    [InlineData("""{"textLinks": [{"text": "Help", "url": "https://example.com"}]}""", "url")]
    [InlineData("""{"facebookLnk": "https://example.com"}""", "facebookLnk")]
    public void A_wrong_field_is_a_start_up_error_naming_the_file_and_the_field(string section, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(section));
        // The name must match the one Load writes.
        Assert.Contains("cfg-options.json", e.Message);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_section_is_read_under_its_field_names()
    {
        var c = Load("""
            {"googleStoreLink": "https://play.google.com/store/apps/details", "amazonStoreItem": "B01ABCDEFG",
             "facebookLink": "https://www.facebook.com/maker", "sliderMin": -30, "sliderMax": 6,
             "textLinks": [{"text": "Contact us", "link": "mailto:hello@example.com"}]}
            """).panelOptions;
        Assert.Equal(("B01ABCDEFG", "https://www.facebook.com/maker", -30f, 6f), (c.amazonStoreItem, c.facebookLink, c.sliderMin, c.sliderMax));
        Assert.Equal("mailto:hello@example.com", Assert.Single(c.textLinks).link);
    }

    /// <summary>
    /// The fragment goes in unquoted, so it has to be a complete JSON object. A fresh directory for
    /// each call keeps parallel tests apart while the file name stays fixed, and finally removes it
    /// also when loading throws.
    /// </summary>
    private static AppConfig Load(string section)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"h-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "cfg-options.json");
            File.WriteAllText(path, $$"""{"panelOptions": {{section}}}""");
            return AppConfig.Load(path);
        }
        finally { Directory.Delete(dir, true); }
    }
}
