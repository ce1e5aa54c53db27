using Engine;

namespace SoundBoard;

/// <summary>
/// The build's platform and the app's identity in each store. The platform is a setting of the build, not detected at run
/// time; of the rest only the version texts are read while the app runs. One instance lives for the whole run: the first
/// helper created registers itself and a later one destroys its own object.
/// </summary>
public sealed class PlatformHelper : Component
{
    private static PlatformHelper? instance;

    // Set by the settings view's change hooks so it can offer to carry the values into the build settings.
    private bool mustUpdatePlayerSettings;

    public int btn1;
    public int btn2;

    public Platform platform = Platform.GOOGLE;
    public bool setAndroidTVCompatibility = true;
    public bool AndroidTVIsGame;

    public string amazonPackageId = "";
    public string amazonVersion = "";
    public int amazonVersionCode;
    public string? amazonNotes;

    public string googlePackageId = "";
    public string googleVersion = "";
    public int googleVersionCode;
    public string? googleNotes;

    public string tvosBundleId = "";
    public string tvosVersion = "";
    public string? tvosBuild;
    public string? tvosNotes;

    public string iosBundleId = "";
    public string iosVersion = "";
    public string iosBuild = "";
    public string? iosNotes;

    public string windowsVersion = "";
    public string windowsBuild = "";
    public string? windwsNotes;

    public int unusedEnd;

    /// <summary>The single helper; null before the first one is created.</summary>
    public static PlatformHelper? Instance => instance;

    /// <summary>
    /// The version text of the current platform, as configured (no trimming, no check); null on a platform without one
    /// and when no helper exists.
    /// </summary>
    public static string? getVersion()
    {
        var h = instance;
        if (h == null) return null;
        return h.platform switch
        {
            Platform.GOOGLE => h.googleVersion,
            Platform.AMAZON => h.amazonVersion,
            Platform.APPLETV => h.tvosVersion,
            Platform.IOS => h.iosVersion,
            Platform.WINDOWS_STORE => h.windowsVersion,
            _ => null,
        };
    }

    /// <summary>Whether the settings view should offer to carry the values into the build settings.</summary>
    internal bool MustUpdatePlayerSettings => mustUpdatePlayerSettings;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            World.Destroy(gameObject);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(gameObject);
    }

    // A world that is torn down (a test's, or the app's at exit) must not leave its helper registered for the next one.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The settings view's change hooks: an edit of the platform, and of a per-store value.
    private void PlatformChanged() => mustUpdatePlayerSettings = true;

    private void SettingsChanged() => mustUpdatePlayerSettings = true;

    // Carrying the values into the build settings is editor work; there is nothing to do while the app runs.
    private void UpdatePlayerSettings() { }
}
