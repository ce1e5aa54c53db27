using System.Text.Json;
using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// How a sound plays and where it is filed; every sound has them, shipped sounds too (their defaults are the shipped
/// behaviour). Fields this version does not know are kept as they were read, so a later version's loses nothing.
/// </summary>
public partial class SoundSettings
{
    public const float MinVolume = -40f;
    public const float MaxVolume = 10f;

    /// <summary>The title shown; for a shipped sound null keeps the config's.</summary>
    public string? title { get; set; }

    /// <summary>Gain in dB, <see cref="MinVolume"/> to <see cref="MaxVolume"/>.</summary>
    public float volume { get; set; }

    public PlayMode playMode { get; set; }
    public bool loop { get; set; }

    /// <summary>Seconds cut from the start.</summary>
    public double trimStart { get; set; }

    /// <summary>Seconds cut from the end.</summary>
    public double trimEnd { get; set; }

    /// <summary>The user's category (a tab of its own); empty for none.</summary>
    public string category { get; set; } = "";

    /// <summary>A picture the user gave the sound, relative to the data folder (library/&lt;hash&gt;.png); null keeps the drawn tile or the shipped icon.</summary>
    public string? icon { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? more { get; set; }

    /// <summary>True when nothing differs from a shipped sound's behaviour.</summary>
    [JsonIgnore]
    public bool IsDefault => title is null && volume == 0 && playMode == PlayMode.Overlap && !loop && trimStart == 0 && trimEnd == 0 && category.Length == 0 && icon is null && more is null;

    /// <summary>True when it plays as a shipped sound does (a title or a category of its own changes nothing of that).</summary>
    [JsonIgnore]
    public bool PlaysAsShipped => volume == 0 && playMode == PlayMode.Overlap && !loop && trimStart == 0 && trimEnd == 0;

    /// <summary>Values read from a file brought into their ranges.</summary>
    internal void Clamp()
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, MinVolume, MaxVolume) : 0;
        trimStart = double.IsFinite(trimStart) ? Math.Max(0, trimStart) : 0;
        trimEnd = double.IsFinite(trimEnd) ? Math.Max(0, trimEnd) : 0;
        if (!Enum.IsDefined(playMode)) playMode = PlayMode.Overlap;
        category ??= "";
        // The name is joined to the data folder's path and comes from a file anyone can edit: only a picture the
        // library itself named is kept.
        if (icon != null && !IconPattern().IsMatch(icon)) icon = null;
    }

    [System.Text.RegularExpressions.GeneratedRegex("^library/[0-9a-f]{64}\\.(png|jpg)$")]
    private static partial System.Text.RegularExpressions.Regex IconPattern();
}
