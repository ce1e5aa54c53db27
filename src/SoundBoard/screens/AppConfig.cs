using System.Text.Json;
using System.Text.Json.Serialization;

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

    /// <summary>The text of an empty favourites view.</summary>
    public string textInfo { get; set; } = "No favourites yet.\nHold a sound for a second to add it here.";

    /// <summary>The house-ads network behind the advertising SDK: latency, fill, failures, paid value, reward.</summary>
    public Platform.Ads.AdNetworkSettings adNetwork { get; set; } = new();

    /// <summary>An asset path made absolute against the assets folder.</summary>
    public string Asset(string relative) => Path.IsPathRooted(relative) ? relative : Path.Combine(AssetsFolder, relative);

    /// <summary>Reads and checks a config file; the message of the exception names the file and the problem.</summary>
    public static AppConfig Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Config file '{path}' cannot be read: {e.Message}", e);
        }
        AppConfig? config;
        try { config = JsonSerializer.Deserialize(json, AppConfigJsonContext.Default.AppConfig); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Config file '{path}' is not valid: {e.Message}", e);
        }
        if (config == null) throw new InvalidDataException($"Config file '{path}' is empty.");
        config.AssetsFolder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return config;
    }
}
