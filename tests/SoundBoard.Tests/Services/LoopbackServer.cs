using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SoundBoard.Tests.Services;

/// <summary>
/// A small HTTP/1.1 server on the loopback interface, answering every request with what <see cref="Reply"/> says (or
/// <see cref="Paths"/> for the path asked): a status and body, a body without a declared length, a redirect, a gzip body,
/// or nothing at all (a stalled server that keeps the connection).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        // Must come before Port is read: the listener asks for port 0, and the number the system
        // chose is known only once it is bound.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/settings.json";

    /// <summary>What the next requests get; a JSON object of "{}" unless told.</summary>
    public Answer Reply { get; set; } = Answer.Json("{}");

    /// <summary>Answers for single paths, which take the place of <see cref="Reply"/> there.</summary>
    public ConcurrentDictionary<string, Answer> Paths { get; } = new();

    /// <summary>Every request that arrived: method, path and body.</summary>
    public ConcurrentQueue<(string method, string path, string body)> Requests { get; } = new();

    /// <summary>A loopback address where nothing listens, so a connection is refused.</summary>
    public static string RefusingUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Read before Stop, while the listener still holds the port the system chose.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/settings.json";
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // A separate task per client, so a stalled one does not hold up those that follow.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request == null) return;
                Requests.Enqueue(request.Value);
                var answer = Paths.TryGetValue(request.Value.Item2, out var forPath) ? forPath : Reply;
                if (answer.Stall)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var head = new StringBuilder($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Failed")}\r\n")
                    .Append("Content-Type: application/json\r\nConnection: close\r\n").Append(answer.Headers);
                if (answer.DeclareLength) head.Append($"Content-Length: {answer.Body.Length}\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                await stream.WriteAsync(answer.Body, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<(string, string, string)?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly at the blank line, so no byte of the body is
        // swallowed with the head. A client that closes before that gives null, and nothing is
        // recorded.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // A body may come in pieces: of 10 bytes, 4 may arrive first and the other 6 are then
            // stored from index 4. If the client closes early, only the bytes received are
            // decoded.
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return (first[0], first.Length > 1 ? first[1] : "", Encoding.UTF8.GetString(body, 0, read));
    }

    /// <summary>
    /// The count is checked first because indexing from the end would throw on a buffer of fewer
    /// than four bytes.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    public sealed record Answer(int Status, byte[] Body, bool DeclareLength = true, bool Stall = false, string Headers = "")
    {
        public static Answer Json(string body, int status = 200, bool declareLength = true) => new(status, Encoding.UTF8.GetBytes(body), declareLength);

        /// <summary>A redirect to <paramref name="location"/>, with an empty body.</summary>
        public static Answer Redirect(int status, string location) => new(status, [], Headers: $"Location: {location}\r\n");

        /// <summary>A JSON body sent gzip-compressed, as a server does for a client that accepts it.</summary>
        public static Answer Gzip(string body)
        {
            using var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal))
                gzip.Write(Encoding.UTF8.GetBytes(body));
            return new(200, packed.ToArray(), Headers: "Content-Encoding: gzip\r\n");
        }

        public static Answer Stalled => new(0, [], Stall: true);
    }
}
