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

    /// <summary>
    /// The consent panels' usage-analytics answer goes to the screen's analytics component, so a configured endpoint
    /// hears it: on, a consent for each required identifier; off, an opt-out. An answer given before the services are
    /// initialised waits for them.
    /// </summary>
    public static void ReportAnalyticsAnswers(World world, PrivacyTOS consent, OnlineServices services, IReadOnlyList<string> requiredConsents)
    {
        var analytics = world.Find("Analytics")?.GetComponent<Analytics>();
        if (analytics == null) return;
        consent.usageAnalyticsAnswered = on => analytics.RunAsync(_ => services.Core.InitializeAsync(), () =>
        {
            if (!on) analytics.OptOut();
            else foreach (var id in requiredConsents.Where(c => !string.IsNullOrWhiteSpace(c)).Distinct(StringComparer.Ordinal)) analytics.OptIn(id);
        }, e => analytics.World.Log.Error($"Analytics: the answer on usage analytics was not recorded ({e.Message})."));
    }
}
