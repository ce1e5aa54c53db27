/*
 * Serves scripted answers over a real loopback socket. The constructor starts the listener and the
 * accept loop, which hands each connection to its own Serve task; that task reads the request
 * head, looks up the path and lets the route write to the stream. Dispose cancels the shared token
 * and stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers each path with raw bytes of the test's choosing, so that answers a real
/// server would never give (a body cut short, no answer at all) can be produced.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests don't collide. Url
    /// reads the real number after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<NetworkStream, Task>> routes;
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Dictionary<string, Func<NetworkStream, Task>> routes)
    {
        this.routes = routes;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, as "é" takes two. Extra headers must each
    /// end in \r\n, since the blank line follows them directly.
    /// </summary>
    public static Func<NetworkStream, Task> Answer(int status, string body, string? headers = null) => s =>
        s.WriteAsync(Encoding.UTF8.GetBytes(
            $"HTTP/1.1 {status} X\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{headers}\r\n{body}")).AsTask();

    public static Func<NetworkStream, Task> Raw(string text) => s => s.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a route that never finishes doesn't keep other connections from
            // being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // The head may arrive in several reads, so it is gathered until the blank line; a
                // peer that closes earlier gets no answer.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // The second word of "GET /terms HTTP/1.1" is the path, with any query still
                // attached, so "/missing?key=secret" matches no "/missing" route and gets the
                // fallback 404.
                var path = head.ToString().Split(' ')[1];
                await (routes.TryGetValue(path, out var route) ? route(stream) : Answer(404, "no route")(stream));
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }
}
