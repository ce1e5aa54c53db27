using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// The build's platform and the app's identity in each store, as the config's "platformHelper" section gives them; the
/// field names are the helper's own. The version texts are written by assets/tools/make_config.py from the build's
/// single version number.
/// </summary>
public sealed class PlatformHelperConfig
{
    [JsonConverter(typeof(PlatformNameConverter))]
    public Platform platform { get; set; } = Platform.GOOGLE;
    public bool setAndroidTVCompatibility { get; set; } = true;
    public bool AndroidTVIsGame { get; set; }

    public string amazonPackageId { get; set; } = "";
    public string amazonVersion { get; set; } = "";
    public int amazonVersionCode { get; set; }
    public string? amazonNotes { get; set; }

    public string googlePackageId { get; set; } = "";
    public string googleVersion { get; set; } = "";
    public int googleVersionCode { get; set; }
    public string? googleNotes { get; set; }

    public string tvosBundleId { get; set; } = "";
    public string tvosVersion { get; set; } = "";
    public string? tvosBuild { get; set; }
    public string? tvosNotes { get; set; }

    public string iosBundleId { get; set; } = "";
    public string iosVersion { get; set; } = "";
    public string iosBuild { get; set; } = "";
    public string? iosNotes { get; set; }

    public string windowsVersion { get; set; } = "";
    public string windowsBuild { get; set; } = "";
    public string? windwsNotes { get; set; }

    /// <summary>Creates the helper's object (a root that survives screen loads) with these values.</summary>
    public PlatformHelper Create(Engine.World world)
    {
        PlatformHelper helper = null!;
        world.Batch(() =>
        {
            helper = world.CreateObject("PlatformHelper").AddComponent<PlatformHelper>();
            ApplyTo(helper);
        });
        return helper;
    }

    public void ApplyTo(PlatformHelper h)
    {
        h.platform = platform;
        h.setAndroidTVCompatibility = setAndroidTVCompatibility;
        h.AndroidTVIsGame = AndroidTVIsGame;
        h.amazonPackageId = amazonPackageId;
        h.amazonVersion = amazonVersion;
        h.amazonVersionCode = amazonVersionCode;
        h.amazonNotes = amazonNotes;
        h.googlePackageId = googlePackageId;
        h.googleVersion = googleVersion;
        h.googleVersionCode = googleVersionCode;
        h.googleNotes = googleNotes;
        h.tvosBundleId = tvosBundleId;
        h.tvosVersion = tvosVersion;
        h.tvosBuild = tvosBuild;
        h.tvosNotes = tvosNotes;
        h.iosBundleId = iosBundleId;
        h.iosVersion = iosVersion;
        h.iosBuild = iosBuild;
        h.iosNotes = iosNotes;
        h.windowsVersion = windowsVersion;
        h.windowsBuild = windowsBuild;
        h.windwsNotes = windwsNotes;
    }
}
