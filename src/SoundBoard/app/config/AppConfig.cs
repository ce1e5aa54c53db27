using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Files;
using Platform.Ads;

namespace SoundBoard;

/// <summary>
/// The per-screen settings that come with a build: the sound list and everything else the screens leave to configuration.
/// Read from JSON (assets/config.json unless --config names another file). Unknown fields are an error, so a typo is noticed.
/// </summary>
public sealed class AppConfig
{
    /// <summary>The folder that relative asset paths are resolved against.</summary>
    [JsonIgnore]
    public string AssetsFolder { get; set; } = "assets";

    /// <summary>The app's name as the header shows it.</summary>
    public string title { get; set; } = "Sound Board";

    /// <summary>The names of the sounds on the board, in display order.</summary>
    public List<string> buttons1 { get; set; } = new();

    /// <summary>Every sound with an icon, by name: the board's icon templates are made from these.</summary>
    public Dictionary<string, SoundEntry> sounds { get; set; } = new();

    /// <summary>Further effects by name that have no icon, such as the interface click "iconclick".</summary>
    public Dictionary<string, string> sfxClips { get; set; } = new();

    /// <summary>Music tracks by name.</summary>
    public Dictionary<string, string> musicClips { get; set; } = new();

    public UiPictures ui { get; set; } = new();

    /// <summary>The build's platform, store identifiers and version texts.</summary>
    public PlatformHelperConfig platformHelper { get; set; } = new();

    /// <summary>The options panel's store and social links, text links and slider range.</summary>
    public PanelOptionsConfig panelOptions { get; set; } = new();

    /// <summary>The text of an empty favourites view.</summary>
    public string textInfo { get; set; } = "No favourites yet.\nHold a sound for a second to add it here.";

    /// <summary>The house-ads network behind the advertising SDK: latency, fill, failures, paid value, reward.</summary>
    public AdNetworkSettings adNetwork { get; set; } = new();

    /// <summary>The ad manager's settings; absent, no ad kind is used.</summary>
    public AdManagerConfig adManager { get; set; } = new();

    /// <summary>Where the remote settings come from (no server unless a url is given).</summary>
    public RemoteConfigSettings remoteConfig { get; set; } = new();

    public AnalyticsSettings analytics { get; set; } = new();

    /// <summary>The consent panels and the policy viewer.</summary>
    public PrivacyTOSConfig privacyTOS { get; set; } = new();

    /// <summary>An asset path made absolute against the assets folder.</summary>
    public string Asset(string relative) => Path.IsPathRooted(relative) ? relative : Path.Combine(AssetsFolder, relative);

    /// <summary>The most a config file may hold; a build's config is a few kilobytes, and a device or a runaway file must not fill the memory.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Reads and checks a config file; the message of the exception names the file and the problem.</summary>
    public static AppConfig Load(string path)
    {
        byte[] bytes;
        try { bytes = ReadCapped(path); }
        catch (RefusedFileException e) when (e.Reason.StartsWith("larger", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Config file '{path}' is larger than {MaxFileBytes} bytes, the most a config file may hold; it is not read.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Config file '{path}' cannot be read: {e.Message}", e);
        }
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"Config file '{path}' is larger than {MaxFileBytes} bytes, the most a config file may hold; it is not read.");
        AppConfig? config;
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (ConfigDocumentCheck.FindProblem(document.RootElement) is { } problem)
                throw new InvalidDataException($"Config file '{path}' is not valid: {problem}.");
            config = document.RootElement.Deserialize(AppConfigJsonContext.Default.AppConfig);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Config file '{path}' is not valid: {e.Message}", e);
        }
        // A name or text that is no Unicode (a lone surrogate escaped as \ud800, bytes that are not UTF-8) cannot be read as a string.
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"Config file '{path}' is not valid: a name or text is not valid Unicode ({e.Message})", e);
        }
        if (config == null) throw new InvalidDataException($"Config file '{path}' is empty.");
        if (config.privacyTOS.Problem() is { } privacyProblem) throw new InvalidDataException($"Config file '{path}': privacyTOS: {privacyProblem}.");
        config.AssetsFolder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return config;
    }

    // A device (/dev/zero), a FIFO or a huge file is refused without being read whole or waited on.
    private static byte[] ReadCapped(string path)
    {
        var bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        // A byte-order mark is allowed in front of the text.
        return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
    }
}
