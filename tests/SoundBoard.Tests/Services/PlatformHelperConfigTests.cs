/*
 * Checks how the platformHelper section of the configuration is read, both from the shipped file
 * and from small sections written for one test. RepoFile finds the shipped file by climbing from
 * the test binaries, while Load wraps a section in a temporary file and passes it to the same
 * AppConfig.Load. Valid sections are followed through ApplyTo into a helper; faulty ones must fail
 * with a message that names the file and the field.
 */
using System.Reflection;

namespace SoundBoard.Tests.Services;

public class PlatformHelperConfigTests
{
    private static string RepoFile(params string[] parts)
    {
        // Tries the folder of the test binaries and then each parent up to the root, so the
        // nearest match wins. Finding none throws with the relative path.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(string.Join('/', parts));
    }

    [Fact]
    public void The_shipped_config_carries_the_builds_version_for_every_store()
    {
        var config = AppConfig.Load(RepoFile("assets", "config.json")).platformHelper;
        // The build's one version number, as the compiler stamped it into this assembly.
        var built = typeof(PlatformHelper).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // Drops build metadata after a plus sign: "1.4.0+abc" gives "1.4.0", and a version without
        // a plus sign is left whole.
        var version = built.Split('+')[0];
        Assert.Equal(Platform.GOOGLE, config.platform);
        Assert.All(new[] { config.googleVersion, config.amazonVersion, config.tvosVersion, config.iosVersion, config.windowsVersion },
            v => Assert.Equal(version, v));
        Assert.NotEqual("", config.googlePackageId);
    }

    [Theory]
    [InlineData("""{"platform": "AMAZON", "amazonVersion": "3.2", "amazonNotes": "first release"}""", Platform.AMAZON, "3.2")]
    [InlineData("""{"platform": "WINDOWS_STORE", "windowsVersion": "2.5"}""", Platform.WINDOWS_STORE, "2.5")]
    [InlineData("""{}""", Platform.GOOGLE, "")]
    public void A_section_is_read_under_the_helpers_field_names(string section, Platform platform, string version)
    {
        var config = Load(section).platformHelper;
        Assert.Equal(platform, config.platform);
        var h = new PlatformHelper();
        config.ApplyTo(h);
        // Picks the field that belongs to the row's platform. The empty section ends at
        // googleVersion, because GOOGLE is the default platform.
        Assert.Equal(version, platform == Platform.AMAZON ? h.amazonVersion : platform == Platform.WINDOWS_STORE ? h.windowsVersion : h.googleVersion);
    }

    /// <summary>
    /// The rows cover wrong letter case, a number for a name, two names in one string, an unknown
    /// name, a misspelt key, a quoted number and null. Enum.Parse alone would accept the
    /// comma-separated pair, so that row guards against relying on it.
    /// </summary>
    [Theory]
    [InlineData("""{"platform": "google"}""", "google")]
    [InlineData("""{"platform": 1}""", "platform")]
    [InlineData("""{"platform": "GOOGLE, AMAZON"}""", "GOOGLE, AMAZON")]
    [InlineData("""{"platform": "PLAYSTATION"}""", "PLAYSTATION")]
    [InlineData("""{"googleVersoin": "1.0"}""", "googleVersoin")]
    [InlineData("""{"googleVersionCode": "12"}""", "googleVersionCode")]
    [InlineData("""{"googleVersion": null}""", "googleVersion")]
    public void A_wrong_field_is_a_start_up_error_naming_the_file_and_the_field(string section, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(section));
        Assert.Contains("cfg-platform.json", e.Message);
        Assert.Contains(named, e.Message);
    }

    private static AppConfig Load(string section)
    {
        // The random folder keeps runs apart, while the file name stays fixed because the error
        // test looks for it in the message.
        var path = Path.Combine(Path.GetTempPath(), $"h-{Guid.NewGuid():N}", "cfg-platform.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllText(path, $$"""{"platformHelper": {{section}}}""");
            // For the faulty sections this throws, and the finally block still removes the folder.
            return AppConfig.Load(path);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
