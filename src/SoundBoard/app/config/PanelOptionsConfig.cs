using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Web;

namespace SoundBoard;

/// <summary>
/// The options panel's settings, as the config's "panelOptions" section gives them: the store pages that the rate entry
/// opens (with the platform helper's identifiers), the maker's Facebook page, the effects slider's range in decibels and
/// the text links under the version line. Every link given must be one the system's link opener accepts.
/// </summary>
public sealed class PanelOptionsConfig : IJsonOnDeserialized
{
    public string googleStoreLink { get; set; } = "https://play.google.com/store/apps/details";
    public string iosStoreLink { get; set; } = "";
    public string amazonStoreItem { get; set; } = "";
    public string windowsStoreLink { get; set; } = "";
    public string facebookLink { get; set; } = "";
    public float sliderMin { get; set; } = -40;
    public float sliderMax { get; set; } = 10;
    public List<TextLinkConfig> textLinks { get; set; } = new();

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (!float.IsFinite(sliderMin) || !float.IsFinite(sliderMax) || sliderMin >= sliderMax)
            throw new JsonException($"panelOptions.sliderMin ({sliderMin}) must be below panelOptions.sliderMax ({sliderMax}).");
        CheckLink(googleStoreLink, nameof(googleStoreLink));
        CheckLink(iosStoreLink, nameof(iosStoreLink));
        CheckLink(windowsStoreLink, nameof(windowsStoreLink));
        CheckLink(facebookLink, nameof(facebookLink));
        // The store item number becomes part of a link; only letters and digits keep that link what it says.
        if (!amazonStoreItem.All(char.IsAsciiLetterOrDigit))
            throw new JsonException($"panelOptions.amazonStoreItem \"{SystemLinkOpener.Sanitise(amazonStoreItem)}\" must be letters and digits only.");
        for (var i = 0; i < textLinks.Count; i++) CheckLink(textLinks[i].link, $"textLinks[{i}].link", empty: false);
    }

    private static void CheckLink(string link, string field, bool empty = true)
    {
        if (empty && link.Length == 0) return;
        if (SystemLinkOpener.Check(link, out _) is { } problem)
            throw new JsonException($"panelOptions.{field} \"{SystemLinkOpener.Sanitise(link)}\" cannot be opened: {problem}.");
    }
}
