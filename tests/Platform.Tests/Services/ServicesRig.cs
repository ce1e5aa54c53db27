using Engine;
using Platform.Services;
using SoundBoard.Tests.Services;

namespace Platform.Tests.Services;

/// <summary>The online services over a private data folder, with what a test needs to wait on them.</summary>
internal sealed class ServicesRig : IDisposable
{
    public struct Attributes;

    public ServicesRig(TempFolder? folder, string? url = null, string[]? consents = null, string? endpoint = null,
        int maxBytes = ServicesOptions.DefaultMaxSettingsBytes, double fetchSeconds = 20)
    {
        Services = new OnlineServices(new ServicesOptions
        {
            DataFolder = folder?.Path,
            Log = Log,
            RemoteConfigUrl = url,
            RequiredConsents = consents ?? [],
            AnalyticsEndpoint = endpoint,
            MaxSettingsBytes = maxBytes,
            FetchTimeout = TimeSpan.FromSeconds(fetchSeconds),
        });
    }

    public MemoryLog Log { get; } = new();

    public OnlineServices Services { get; }

    /// <summary>Initialises the core and waits for it.</summary>
    public ServicesRig Ready()
    {
        Assert.True(Services.Core.InitializeAsync().Wait(TimeSpan.FromSeconds(20)), "the core did not initialise");
        return this;
    }

    /// <summary>One fetch, waited for: what it reported and the settings it delivered.</summary>
    public (ConfigResponse response, RemoteSettings settings) Fetch(Action? meanwhile = null)
    {
        var done = new TaskCompletionSource<ConfigResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnCompleted(ConfigResponse r) => done.TrySetResult(r);
        Services.RemoteConfig.FetchCompleted += OnCompleted;
        try
        {
            // No context: the answer is raised on the worker, and the test waits for it here.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            Services.RemoteConfig.FetchConfigs(new Attributes(), new Attributes());
            SynchronizationContext.SetSynchronizationContext(previous);
            meanwhile?.Invoke();
            Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the fetch never completed");
            return (done.Task.Result, Services.RemoteConfig.AppSettings);
        }
        finally
        {
            Services.RemoteConfig.FetchCompleted -= OnCompleted;
        }
    }

    public void Dispose() => Services.Dispose();
}
