namespace Platform.Services;

/// <summary>
/// The services' one connection pool, made at their first request. Until then nothing names an HTTP type, so a run
/// without a server configured does not even load the HTTP stack.
/// </summary>
internal sealed class ServicesHttp : IDisposable
{
    private readonly TimeSpan connectTimeout;
    private readonly Lock gate = new();
    private HttpClient? client;
    private bool disposed;

    public ServicesHttp(TimeSpan connectTimeout) => this.connectTimeout = connectTimeout;

    public HttpClient Client
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return client ??= new HttpClient(new Engine.Web.SameOriginRedirects(new SocketsHttpHandler
                {
                    ConnectTimeout = connectTimeout,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    AutomaticDecompression = System.Net.DecompressionMethods.All,
                    AllowAutoRedirect = false,
                }))
                { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            client?.Dispose();
        }
    }
}
