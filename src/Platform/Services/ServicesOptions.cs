using Engine;

namespace Platform.Services;

/// <summary>How the online services are set up: where they keep their files, which server they ask, what they log to.</summary>
public sealed class ServicesOptions
{
    public static readonly TimeSpan DefaultFetchTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultReachabilityTimeout = TimeSpan.FromSeconds(2);
    public const int DefaultMaxSettingsBytes = 64 * 1024;

    /// <summary>The app's data folder; the services keep their files in its "services" folder. Null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    public ILog Log { get; init; } = new MemoryLog();

    /// <summary>The http or https address of the settings file; null when no server is configured.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>The whole fetch, body included, must end within this.</summary>
    public TimeSpan FetchTimeout { get; init; } = DefaultFetchTimeout;

    /// <summary>How long the connection check waits for the server to accept a connection.</summary>
    public TimeSpan ReachabilityTimeout { get; init; } = DefaultReachabilityTimeout;

    /// <summary>A larger settings answer is refused: a settings file is a few lines, anything big is a wrong address.</summary>
    public int MaxSettingsBytes { get; init; } = DefaultMaxSettingsBytes;

    /// <summary>The consent identifiers the analytics service asks of every user.</summary>
    public IReadOnlyList<string> RequiredConsents { get; init; } = [];

    /// <summary>The analytics service's privacy page.</summary>
    public string PrivacyUrl { get; init; } = "";

    /// <summary>Where the analytics service reports consent changes; null sends nothing anywhere.</summary>
    public string? AnalyticsEndpoint { get; init; }
}
