using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;

namespace Platform.Services;

/// <summary>
/// Remote settings over plain HTTP: a fetch GETs the configured address, which must answer a JSON object of text
/// settings (<c>{"AppVersion": "1.6"}</c>); any static web server serving such a file will do. Settings fresh from the
/// server are kept in the services' folder ("remote-settings.json"); when a fetch fails for any reason, the kept ones
/// stand in (origin cached) or, when there are none, no settings (origin defaults), and one log line says why.
/// </summary>
public sealed class RemoteConfigService
{
    private readonly ILog log;
    private readonly string? url;
    private readonly string? cachePath;
    private readonly ServicesOptions options;
    private readonly ServicesHttp http;
    private readonly CancellationToken shutdown;

    internal RemoteConfigService(ServicesOptions options, string? folder, ServicesHttp http, CancellationToken shutdown)
    {
        this.options = options;
        log = options.Log;
        url = string.IsNullOrWhiteSpace(options.RemoteConfigUrl) ? null : options.RemoteConfigUrl.Trim();
        cachePath = folder == null ? null : Path.Combine(folder, "remote-settings.json");
        this.http = http;
        this.shutdown = shutdown;
    }

    /// <summary>
    /// Raised once per <see cref="FetchConfigs{TUser, TApp}"/>, whatever happened to it, on the synchronization context
    /// of the thread that asked for the fetch (the app's main thread); <see cref="AppSettings"/> holds the delivered
    /// settings when it is raised.
    /// </summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>The settings of the last completed fetch; empty before the first.</summary>
    public RemoteSettings AppSettings { get; private set; } = RemoteSettings.Empty;

    /// <summary>Whether the configured server accepts a connection within a short wait; false when none is configured.</summary>
    public async Task<bool> CheckForInternetConnectionAsync(CancellationToken cancellationToken = default)
    {
        if (Problem(out var uri) != null) return false;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, shutdown);
        cts.CancelAfter(options.ReachabilityTimeout);
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(uri!.IdnHost, uri.Port, cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts a fetch; it completes only through <see cref="FetchCompleted"/>. The attribute records would describe the
    /// user and the app to a server that chooses settings by them; a settings file serves everyone the same, so nothing
    /// of them is sent.
    /// </summary>
    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : struct where TApp : struct
    {
        var context = SynchronizationContext.Current;
        _ = Task.Run(async () =>
        {
            (ConfigOrigin origin, RemoteSettings settings, string? problem) result;
            try
            {
                result = await FetchAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the caller still hears of this fetch exactly once.
                result = Fallback($"an unexpected failure ({e.GetType().Name}: {e.Message})");
            }
            Deliver(context, result);
        });
    }

    private void Deliver(SynchronizationContext? context, (ConfigOrigin origin, RemoteSettings settings, string? problem) result)
    {
        void Raise()
        {
            AppSettings = result.settings;
            FetchCompleted?.Invoke(new ConfigResponse(result.origin, result.problem));
        }

        if (context != null) context.Post(_ => Raise(), null);
        else Raise();
    }

    private async Task<(ConfigOrigin, RemoteSettings, string?)> FetchAsync()
    {
        var problem = Problem(out var uri);
        if (problem != null) return Fallback(problem);
        var (settings, why) = await DownloadAsync(uri!).ConfigureAwait(false);
        if (settings == null) return Fallback(why!);
        if (cachePath != null)
        {
            try
            {
                AtomicFile.WriteJson(cachePath, Serialise(settings));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Remote settings fetched but not kept for a later run: '{cachePath}' cannot be written ({e.Message}).");
            }
        }
        return (ConfigOrigin.Fresh, settings, null);
    }

    private string? Problem(out Uri? uri)
    {
        uri = null;
        if (url == null) return "no server address is configured";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
            return "the address is not an absolute http or https link";
        uri = parsed;
        return null;
    }

    private async Task<(RemoteSettings?, string?)> DownloadAsync(Uri uri)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
        cts.CancelAfter(options.FetchTimeout);
        try
        {
            using var response = await http.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            var max = options.MaxSettingsBytes;
            if (response.Content.Headers.ContentLength > max) return (null, $"the answer is larger than {max} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var body = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > max) return (null, $"the answer is larger than {max} bytes");
                body.Write(chunk, 0, n);
            }
            return Parse(body.ToArray());
        }
        catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
        {
            return (null, string.Create(CultureInfo.InvariantCulture, $"no complete answer within {options.FetchTimeout.TotalSeconds:0.###} s"));
        }
        catch (OperationCanceledException)
        {
            return (null, "the services were shut down");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>A JSON object whose every value is a text; anything else is refused as a whole.</summary>
    internal static (RemoteSettings?, string?) Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            // A byte order mark in front is allowed, as the config file allows it.
            if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
            using var doc = JsonDocument.Parse(body);
            return Settings(doc.RootElement);
        }
        catch (JsonException e)
        {
            return (null, $"the answer is not JSON ({e.Message})");
        }
        catch (InvalidOperationException)
        {
            return (null, "the answer holds a name or text that is not valid Unicode");
        }
    }

    private static (RemoteSettings?, string?) Settings(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return (null, $"the answer is a JSON {Kind(root.ValueKind)}, not an object of settings");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                return (null, $"the setting \"{SystemLinkOpener.Sanitise(p.Name)}\" is {WithArticle(Kind(p.Value.ValueKind))}, not a text");
            // A doubled setting is refused, as the config reader refuses a doubled key: which one was meant cannot be known.
            if (!values.TryAdd(p.Name, p.Value.GetString()!))
                return (null, $"the setting \"{SystemLinkOpener.Sanitise(p.Name)}\" is given twice");
        }
        return (new RemoteSettings(values), null);
    }

    private (ConfigOrigin, RemoteSettings, string?) Fallback(string why)
    {
        var where = url == null ? "" : $" from {LoggedAddress.Of(url)}";
        var (cached, cacheProblem) = ReadCache();
        var then = cached != null ? "using the settings kept from an earlier run"
            : cacheProblem != null ? $"{cacheProblem}; using the defaults"
            : "using the defaults";
        log.Info($"Remote settings not fetched{where}: {why}; {then}.");
        return cached != null ? (ConfigOrigin.Cached, cached, why) : (ConfigOrigin.Defaults, RemoteSettings.Empty, why);
    }

    private (RemoteSettings?, string?) ReadCache()
    {
        if (cachePath == null) return (null, null);
        string? text;
        try
        {
            text = AtomicFile.Read(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"the kept settings in '{cachePath}' cannot be read ({e.Message})");
        }
        if (text == null) return (null, null);
        RemoteSettings? settings = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("settings", out var kept))
                (settings, _) = Settings(kept);
        }
        catch (JsonException)
        {
        }
        if (settings != null) return (settings, null);
        var aside = AtomicFile.MoveAside(cachePath);
        return (null, $"the kept settings in '{cachePath}' are unreadable{(aside == null ? "" : $" and were moved to '{aside}'")}");
    }

    private static JsonObject Serialise(RemoteSettings settings)
    {
        var values = new JsonObject();
        foreach (var (k, v) in settings.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) values[k] = v;
        return new JsonObject
        {
            ["fetchedUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["settings"] = values,
        };
    }

    private static string WithArticle(string kind) => ("aeiou".Contains(kind[0]) ? "an " : "a ") + kind;

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "array",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true-or-false value",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "text",
        _ => "object",
    };
}
