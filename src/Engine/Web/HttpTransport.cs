/*
 * Runs GET requests over one shared client and turns their outcomes into HttpResult values.
 * GetAsync works in two stages under a single deadline: failing before the headers arrive gives a
 * connection error without a status, while later failures keep the status the server sent. The
 * body is read only up to maxBodyBytes.
 */
using System.Net;

namespace Engine.Web;

/// <summary>The http and https half of <see cref="StandardHttpClient"/>: one pooled <see cref="HttpClient"/>.</summary>
internal sealed class HttpTransport : IDisposable
{
    private readonly HttpClient client;
    private readonly TimeSpan timeout;
    private readonly int maxBodyBytes;

    public HttpTransport(TimeSpan timeout, int maxBodyBytes)
    {
        this.timeout = timeout;
        this.maxBodyBytes = maxBodyBytes;
        // Redirects are off here so that a redirect response reaches the SameOriginRedirects
        // wrapper instead of being followed beneath it.
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
        };
        // Our own token carries the timeout so that it also covers reading the body.
        client = new HttpClient(new SameOriginRedirects(handler)) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpResult> GetAsync(Uri uri, CancellationToken cancellationToken)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // One budget spans both stages: with a 10 second timeout, headers arriving after 8 leave 2
        // for the body.
        cts.CancelAfter(timeout);
        HttpResponseMessage response;
        try
        {
            // Returning at the headers keeps HttpClient from buffering the whole body before the
            // size checks below.
            response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return StandardHttpClient.Connection(cancellationToken.IsCancellationRequested ? "cancelled" : "timed out");
        }
        catch (HttpRequestException e)
        {
            return StandardHttpClient.Connection(e.Message);
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            var success = response.IsSuccessStatusCode;
            byte[] body;
            try
            {
                // A missing length is null and compares false, as with chunked or decompressed
                // bodies, so the capped read has to enforce the limit then.
                if (response.Content.Headers.ContentLength > maxBodyBytes) throw new InvalidDataException($"the body is larger than {maxBodyBytes} bytes");
                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                body = await StandardHttpClient.ReadCappedAsync(stream, maxBodyBytes, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or HttpRequestException or OperationCanceledException)
            {
                // An error status outranks the read failure: a 404 whose body breaks off is still
                // a ProtocolError, with empty data.
                if (!success) return new HttpResult(HttpResultKind.ProtocolError, status, [], $"status {status}");
                var why = e is OperationCanceledException ? (cancellationToken.IsCancellationRequested ? "cancelled" : "timed out") : e.Message;
                return new HttpResult(HttpResultKind.DataProcessingError, status, [], "the body could not be read: " + why);
            }
            var charset = response.Content.Headers.ContentType?.CharSet;
            return success
                ? new HttpResult(HttpResultKind.Success, status, body, "") { Charset = charset }
                : new HttpResult(HttpResultKind.ProtocolError, status, body, $"status {status}") { Charset = charset };
        }
    }

    public void Dispose() => client.Dispose();
}
