namespace Engine.Web;

/// <summary>HTTP GET; also reads file: links. Never throws: every failure is a result kind.</summary>
public interface IHttpClient
{
    Task<HttpResult> GetAsync(string url, CancellationToken cancellationToken = default);
}
