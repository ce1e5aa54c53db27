namespace Engine.Web;

/// <summary>An HTTP client that reaches nothing: every GET is a connection error.</summary>
public sealed class NullHttpClient : IHttpClient
{
    public Task<HttpResult> GetAsync(string url, CancellationToken cancellationToken = default) =>
        Task.FromResult(new HttpResult(HttpResultKind.ConnectionError, 0, [], "No network in this host."));
}
