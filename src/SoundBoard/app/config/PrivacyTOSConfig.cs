using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// The consent controller's settings (config section "privacyTOS"). A document link is an http or https address, or a
/// path relative to the config file's folder, which is read as a file: link through the same HTTP layer.
/// </summary>
public sealed class PrivacyTOSConfig
{
    /// <summary>Drawing order of the consent panels; the policy viewer draws one above them.</summary>
    public int sortOrder { get; set; } = 500;

    /// <summary>The logo's picture, relative to the config file's folder.</summary>
    public string appLogo { get; set; } = "ui/logo.png";

    public string appName { get; set; } = "Sound Board";

    [JsonConverter(typeof(JsonStringEnumConverter<toggleDisplay>))]
    public toggleDisplay tagertedAds { get; set; } = toggleDisplay.show;

    public string targetAdsDesc { get; set; } = "";

    [JsonConverter(typeof(JsonStringEnumConverter<toggleDisplay>))]
    public toggleDisplay unityAnalytics { get; set; } = toggleDisplay.show;

    public string unityAnalyticsDesc { get; set; } = "";

    public string rtfPrivacyLink { get; set; } = "docs/privacy.txt";

    public bool showPrivacy { get; set; } = true;

    public string rtfTOSlink { get; set; } = "docs/terms.txt";

    public bool showTOS { get; set; } = true;

    /// <summary>Shown by the portrait panel only, and only when not empty.</summary>
    public string contactUsDetails { get; set; } = "";

    /// <summary>Why the section cannot be used, or null when it can.</summary>
    public string? Problem()
    {
        if (!Enum.IsDefined(tagertedAds)) return "tagertedAds must be \"show\" or \"hide\"";
        if (!Enum.IsDefined(unityAnalytics)) return "unityAnalytics must be \"show\" or \"hide\"";
        foreach (var (name, link, shown) in new[] { ("rtfPrivacyLink", rtfPrivacyLink, showPrivacy), ("rtfTOSlink", rtfTOSlink, showTOS) })
        {
            if (string.IsNullOrWhiteSpace(link))
            {
                if (shown) return $"{name} is empty but its row is shown";
                continue;
            }
            if (LinkProblem(link) is { } why) return $"{name} \"{link}\" {why}";
        }
        return null;
    }

    /// <summary>The link as the HTTP layer reads it: a web address as it is, a path as an absolute file: link.</summary>
    public static string ResolveLink(string link, string configFolder)
    {
        if (string.IsNullOrWhiteSpace(link) || IsWebAddress(link)) return link;
        return new Uri(Path.GetFullPath(Path.Combine(configFolder, link))).AbsoluteUri;
    }

    private static bool IsWebAddress(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    private static string? LinkProblem(string link)
    {
        if (IsWebAddress(link)) return null;
        // Anything else with a scheme (ftp:, file:, javascript:) is neither a web address nor a path of ours.
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && !uri.IsFile) return "is neither an http(s) address nor a path";
        if (link.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return "is neither an http(s) address nor a path";
        if (link.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return "is not a valid path";
        return null;
    }
}
