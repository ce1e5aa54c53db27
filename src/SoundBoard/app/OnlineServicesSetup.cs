using Engine;
using Platform.Services;

namespace SoundBoard;

/// <summary>The online services made from the config, and the main screen's two components that use them.</summary>
public static class OnlineServicesSetup
{
    /// <summary>The services for a run; <paramref name="dataFolder"/> null keeps their state in memory only.</summary>
    public static OnlineServices Create(AppConfig config, ILog log, string? dataFolder) => new(new ServicesOptions
    {
        DataFolder = dataFolder,
        Log = log,
        RemoteConfigUrl = config.remoteConfig.url,
        RequiredConsents = config.analytics.requiredConsents,
        PrivacyUrl = config.analytics.privacyUrl,
        AnalyticsEndpoint = config.analytics.endpoint,
    });

    /// <summary>Puts "RemoteConfig" and "Analytics" on the screen being built.</summary>
    public static void AddComponents(World world, OnlineServices services)
    {
        world.CreateObject("RemoteConfig").AddComponent<RemoteConfig>().services = services;
        world.CreateObject("Analytics").AddComponent<Analytics>().services = services;
    }
}
