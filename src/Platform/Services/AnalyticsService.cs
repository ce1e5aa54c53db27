using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;

namespace Platform.Services;

/// <summary>
/// Usage analytics consent. The user's answers (a consent given or refused per identifier, an opt-out) are kept in the
/// services' folder ("analytics.json"). The service collects nothing of its own; with an endpoint configured it reports
/// each consent change there, and without one it sends nothing anywhere.
/// </summary>
public sealed class AnalyticsService
{
    private readonly object gate = new();
    private readonly ILog log;
    private readonly string? path;
    private readonly IReadOnlyList<string> required;
    private readonly string? endpoint;
    private readonly ServicesHttp http;
    private readonly CancellationToken shutdown;
    private readonly Dictionary<string, bool> consents = new(StringComparer.Ordinal);
    private ServicesCore core = null!;
    private AuthenticationService authentication = null!;
    private bool optedOut;
    // Reports go out one after another, so the endpoint hears the changes in the order they were made.
    private Task lastReport = Task.CompletedTask;

    internal AnalyticsService(ServicesOptions options, string? folder, ServicesHttp http, CancellationToken shutdown)
    {
        log = options.Log;
        path = folder == null ? null : Path.Combine(folder, "analytics.json");
        required = options.RequiredConsents.Where(c => !string.IsNullOrWhiteSpace(c)).Distinct(StringComparer.Ordinal).ToArray();
        PrivacyUrl = options.PrivacyUrl;
        endpoint = string.IsNullOrWhiteSpace(options.AnalyticsEndpoint) ? null : options.AnalyticsEndpoint.Trim();
        this.http = http;
        this.shutdown = shutdown;
    }

    /// <summary>The service's privacy page.</summary>
    public string PrivacyUrl { get; }

    public bool IsOptedOut
    {
        get
        {
            lock (gate) return optedOut;
        }
    }

    /// <summary>The answer given for a consent identifier: true, false, or null when none was given.</summary>
    public bool? ConsentFor(string identifier)
    {
        lock (gate) return consents.TryGetValue(identifier, out var given) ? given : null;
    }

    /// <summary>The configured consents this user has not answered yet (none once the user opted out).</summary>
    public Task<IReadOnlyList<string>> CheckForRequiredConsents()
    {
        if (!core.IsInitialized)
            return Task.FromException<IReadOnlyList<string>>(new InvalidOperationException("The consent check needs the online services initialised first."));
        lock (gate)
        {
            IReadOnlyList<string> open = optedOut ? [] : required.Where(c => !consents.ContainsKey(c)).ToArray();
            return Task.FromResult(open);
        }
    }

    /// <summary>Records the user's answer for one of the configured consents; an identifier the app does not ask for is refused.</summary>
    public void ProvideOptInConsent(string identifier, bool consent)
    {
        RequireCore();
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        if (!required.Contains(identifier, StringComparer.Ordinal))
            throw new ConsentCheckException($"\"{SystemLinkOpener.Sanitise(identifier)}\" is not a consent this app asks for (it asks for: {(required.Count == 0 ? "none" : string.Join(", ", required))}).");
        lock (gate)
        {
            consents[identifier] = consent;
            if (consent) optedOut = false;
            Save();
        }
        Report(consent ? "optIn" : "refuse", identifier);
    }

    /// <summary>Records that the user wants no data collected.</summary>
    public void OptOut()
    {
        RequireCore();
        lock (gate)
        {
            optedOut = true;
            Save();
        }
        Report("optOut", null);
    }

    internal void Attach(ServicesCore servicesCore, AuthenticationService auth)
    {
        core = servicesCore;
        authentication = auth;
    }

    /// <summary>Run by the core's initialisation: the answers kept by an earlier run.</summary>
    internal void Load()
    {
        if (path == null) return;
        var text = AtomicFile.Read(path);
        if (text == null) return;
        try
        {
            var root = (JsonNode.Parse(text) ?? throw new FormatException("the file holds null")).AsObject();
            var kept = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var (id, value) in root["consents"]?.AsObject() ?? [])
                kept[id] = value?.GetValue<bool>() ?? throw new FormatException($"the answer for \"{id}\" is null");
            var wasOut = root["optedOut"]?.GetValue<bool>() ?? false;
            lock (gate)
            {
                consents.Clear();
                foreach (var (k, v) in kept) consents[k] = v;
                optedOut = wasOut;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            var aside = AtomicFile.MoveAside(path);
            log.Error($"The analytics consent state in '{path}' is unreadable{(aside == null ? "" : $" and was moved to '{aside}'")}; the consents will be asked again.");
        }
    }

    private void RequireCore()
    {
        if (!core.IsInitialized) throw new InvalidOperationException("Analytics consent needs the online services initialised first.");
    }

    private void Save()
    {
        if (path == null) return;
        var values = new JsonObject();
        foreach (var (k, v) in consents.OrderBy(kv => kv.Key, StringComparer.Ordinal)) values[k] = v;
        var root = new JsonObject { ["optedOut"] = optedOut, ["consents"] = values };
        AtomicFile.WriteJson(path, root);
    }

    /// <summary>Sends a consent change to the endpoint, when there is one, on a worker; a failure is logged, never thrown.</summary>
    private void Report(string change, string? identifier)
    {
        if (endpoint == null) return;
        var body = new JsonObject
        {
            ["player"] = authentication.PlayerId,
            ["change"] = change,
            ["consent"] = identifier,
            ["timeUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        }.ToJsonString();
        lock (gate)
            lastReport = lastReport.ContinueWith(_ => SendAsync(body), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private async Task SendAsync(string body)
    {
        string? problem = null;
        try
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                problem = "the address is not an absolute http or https link";
            else
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
                cts.CancelAfter(ServicesOptions.DefaultFetchTimeout);
                using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                // Only the status matters: the answer's body is never read, so an endless one costs nothing.
                using var response = await http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) problem = $"the server answered {(int)response.StatusCode}";
            }
        }
        catch (OperationCanceledException)
        {
            problem = shutdown.IsCancellationRequested ? "the services were shut down" : "no answer in time";
        }
        catch (Exception e)
        {
            // Whatever else went wrong (a redirect to an address the client cannot follow, say) is a failed report too.
            problem = e.Message;
        }
        if (problem != null) log.Info($"Analytics: the consent change was not sent to {LoggedAddress.Of(endpoint ?? "")}: {problem}.");
    }
}
