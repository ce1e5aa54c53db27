using Engine.Files;

namespace Engine.Web;

/// <summary>
/// HTTP GET over <see cref="HttpClient"/>, and file: links read from the local disk the same way. Every outcome is a
/// result, never an exception:
/// <list type="bullet">
/// <item>Success: a 2xx answer, with its body.</item>
/// <item>ProtocolError: any other status (4xx, 5xx, an unfollowed 3xx), with its code and whatever body came.</item>
/// <item>DataProcessingError: an answer whose body could not be read: cut off, larger than
/// <see cref="MaxBodyBytes"/>, or timed out while arriving.</item>
/// <item>ConnectionError: no answer, or none in HTTP: a bad or relative address, a scheme other than http, https and file, refused,
/// unreachable, unknown host, timed out, cancelled; for file: links a file that is missing, a folder or cannot be opened.</item>
/// </list>
/// The whole request, body included, must end within the timeout (15 s unless told).
/// </summary>
public sealed class StandardHttpClient : IHttpClient, IDisposable
{
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly ILog log;
    private readonly TimeSpan timeout;
    private readonly int maxBodyBytes;
    private readonly Lock gate = new();
    private HttpTransport? transport;
    private bool disposed;

    public StandardHttpClient(ILog log) : this(log, DefaultTimeout, MaxBodyBytes)
    {
    }

    internal StandardHttpClient(ILog log, TimeSpan timeout, int maxBodyBytes)
    {
        this.log = log;
        this.timeout = timeout;
        this.maxBodyBytes = maxBodyBytes;
    }

    public async Task<HttpResult> GetAsync(string url, CancellationToken cancellationToken = default)
    {
        HttpResult result;
        try
        {
            result = await GetCoreAsync(url, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = Connection("unexpected failure: " + e.Message);
        }
        if (!result.Succeeded) log.Info($"HTTP GET {Describe(url)}: {result.Kind} {result.StatusCode} {result.Error}".TrimEnd());
        return result;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            transport?.Dispose();
        }
    }

    private async Task<HttpResult> GetCoreAsync(string? url, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Connection("not an absolute address");
        if (uri.IsFile) return await ReadFileAsync(uri, cancellationToken).ConfigureAwait(false);
        if (uri.Scheme is not ("http" or "https")) return Connection($"scheme \"{uri.Scheme}\" is not supported");
        return await Transport().GetAsync(uri, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The network side, made at the first http(s) request: until then the HTTP stack is not even loaded, which keeps
    /// a megabyte or two out of a process that only reads file: links or nothing at all.
    /// </summary>
    private HttpTransport Transport()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return transport ??= new HttpTransport(timeout, maxBodyBytes);
        }
    }

    private async Task<HttpResult> ReadFileAsync(Uri uri, CancellationToken cancellationToken)
    {
        // A file: link with a host would reach across the network (a share), which is no local file.
        if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback) return Connection("not a local file");
        try
        {
            // A FIFO or a device in the link's place is refused without being opened in a way that waits or reads forever.
            var body = await Task.Run(() => BoundedFile.ReadAllBytes(uri.LocalPath, maxBodyBytes), cancellationToken).ConfigureAwait(false);
            return new HttpResult(HttpResultKind.Success, 200, body, "");
        }
        catch (RefusedFileException e) when (e.Reason.StartsWith("larger", StringComparison.Ordinal))
        {
            return new HttpResult(HttpResultKind.DataProcessingError, 0, [], $"the file could not be read: the file is larger than {maxBodyBytes} bytes");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Connection("no such file");
        }
        catch (RefusedFileException e)
        {
            return Connection(e.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Connection(e.Message);
        }
        catch (OperationCanceledException)
        {
            return Connection("cancelled");
        }
    }

    /// <summary>The whole of <paramref name="stream"/>; more than <paramref name="maxBodyBytes"/> is an <see cref="InvalidDataException"/>.</summary>
    internal static async Task<byte[]> ReadCappedAsync(Stream stream, int maxBodyBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBodyBytes) throw new InvalidDataException($"the body is larger than {maxBodyBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    internal static HttpResult Connection(string error) => new(HttpResultKind.ConnectionError, 0, [], error);

    /// <summary>The address without its query, which may carry keys that do not belong in a log.</summary>
    private static string Describe(string? url)
    {
        if (url is null) return "(none)";
        var cut = url.IndexOfAny(['?', '#']);
        return SystemLinkOpener.Sanitise(cut < 0 ? url : url[..cut]);
    }
}
