namespace SoundBoard;

/// <summary>What the analytics service asks of the user and where it points them.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>The consent identifiers every user is asked for.</summary>
    public List<string> requiredConsents { get; set; } = new();

    /// <summary>The service's privacy page.</summary>
    public string privacyUrl { get; set; } = "";

    /// <summary>Where consent changes are reported; absent sends nothing anywhere.</summary>
    public string? endpoint { get; set; }
}
