using System.Text.Json;
using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// The per-screen settings that come with a build: the sound list and everything else the screens leave to configuration.
/// Read from JSON (assets/config.json unless --config names another file). Unknown fields are an error, so a typo is noticed.
/// </summary>
public sealed class AppConfig
{
    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The folder that relative asset paths are resolved against.</summary>
    [JsonIgnore]
    public string AssetsFolder { get; set; } = "assets";

    /// <summary>The names of the sounds on the board, in display order.</summary>
    public List<string> buttons1 { get; set; } = new();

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
        try { config = JsonSerializer.Deserialize<AppConfig>(json, options); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Config file '{path}' is not valid: {e.Message}", e);
        }
        if (config == null) throw new InvalidDataException($"Config file '{path}' is empty.");
        config.AssetsFolder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return config;
    }
}
