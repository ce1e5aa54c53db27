namespace Platform.Services;

/// <summary>
/// The online services of one app: the core, anonymous authentication, remote settings and analytics consent. They keep
/// their files in the data folder's "services" folder, do their work on workers of their own and never touch the
/// app's objects; results the app waits on come back as tasks, and the fetch-completed event on the thread that asked.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private readonly CancellationTokenSource shutdown = new();
    private readonly ServicesHttp http;

    public OnlineServices(ServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = options.DataFolder == null ? null : Path.Combine(options.DataFolder, "services");
        // Made only when something is fetched, so a run without a server configured opens no connection pool.
        http = new ServicesHttp(options.FetchTimeout);
        Authentication = new AuthenticationService(options.Log, folder);
        Analytics = new AnalyticsService(options, folder, http, shutdown.Token);
        Core = new ServicesCore(options.Log, folder, [Authentication.Load, Analytics.Load]);
        Authentication.Attach(Core);
        Analytics.Attach(Core, Authentication);
        RemoteConfig = new RemoteConfigService(options, folder, http, shutdown.Token);
    }

    public ServicesCore Core { get; }
    public AuthenticationService Authentication { get; }
    public RemoteConfigService RemoteConfig { get; }
    public AnalyticsService Analytics { get; }

    /// <summary>Cancels what is in flight; a fetch cut short still reports its fallback.</summary>
    public void Dispose()
    {
        shutdown.Cancel();
        http.Dispose();
    }
}
