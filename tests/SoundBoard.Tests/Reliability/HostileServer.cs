/*
 * Plays the server in the hostile endpoint tests, with the case fixed by the name given to the
 * constructor. The constructor starts three listeners on ports the system picks and gives each an
 * Accept loop, except the hostile one when the case is "refused". Accept hands every connection to
 * Serve, which reads the request head, passes the path to Hostile or Good, and closes the
 * connection when that returns. The loops and connections run as tasks nobody awaits, so they
 * share one cancellation token, which Dispose cancels to end stalls, endless writes and accepts.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SoundBoard.Tests.Reliability;

/// <summary>
/// A loopback server that answers every request the way one named hostile case says: refused, stalled, a body that
/// never ends, a gigabyte announced, error statuses with bodies, bytes that are not HTTP, wrong encodings and
/// redirects to a file, to another host (a second listener on 127.0.0.2, serving a good answer), to another port (a third,
/// also good) or within the same host and port, a forged reason phrase, control characters in a body, a byte order mark
/// and a doubled key in the JSON, UTF-7 and an error body too large to keep. A stall holds the
/// connection for <see cref="StallSeconds"/> (SOUNDBOARD_STALL_SECONDS, 1 unless told), or until disposed.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Each name but "refused" needs an arm in Hostile. The theories run once per name, and their
    /// expectation tables have defaults: a new name counts as Success in ViewerKinds and as
    /// defaults kept in SettingsOutcome until it is listed there.
    /// </summary>
    public static readonly string[] Cases =
    [
        "refused", "stalled", "stalled after headers", "endless body", "trickling body", "a gigabyte announced",
        "404 with a body", "500 with a body", "503 with html", "not http", "binary body", "utf-16 body", "invalid utf-8",
        "gzip that is not", "redirect to file", "redirect to another host", "redirect loop",
        "json with a byte order mark", "doubled key", "redirect to another port", "redirect within the host",
        "forged reason phrase", "utf-7 body", "error body over 16 MiB", "control characters in a body",
    ];

    public static TheoryData<string> CaseData() => new(Cases);

    private readonly TcpListener listener;
    /// <summary>
    /// A different loopback address, so a redirect here changes the host and not just the port.
    /// </summary>
    private readonly TcpListener other = new(IPAddress.Parse("127.0.0.2"), 0);
    private readonly TcpListener otherPort = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string kind;
    private readonly byte[] good;
    /// <summary>
    /// Raised by connection tasks while the test thread reads it, hence Interlocked for the write
    /// and Volatile for the read.
    /// </summary>
    private int requests;

    public HostileServer(string kind, string goodAnswer)
    {
        this.kind = kind;
        good = Encoding.UTF8.GetBytes(goodAnswer);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        other.Start();
        otherPort.Start();
        // With the listener stopped and no accept loop, a connection fails before any request is
        // counted, so Requests stays 0.
        if (kind == "refused") listener.Stop();
        else _ = Accept(listener, Hostile);
        // These two serve a good answer and leave Requests alone. A client that wrongly follows a
        // redirect to them ends with "1.0" instead of the expected failure, which the tests
        // notice.
        _ = Accept(other, Good);
        _ = Accept(otherPort, Good);
    }

    /// <summary>
    /// Unset, unparsable, zero or negative values give 1. The invariant culture makes "0.5" half a
    /// second whatever the machine's locale.
    /// </summary>
    public static double StallSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("SOUNDBOARD_STALL_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 1;

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    private string OtherUrl(string path) => $"http://127.0.0.2:{((IPEndPoint)other.LocalEndpoint).Port}{path}";

    /// <summary>Requests the hostile listener took.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>
    /// Cancelling comes first, so pending accepts and delays end through the token before the
    /// sockets go. It doesn't wait for connections still being served.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        if (kind != "refused") listener.Stop();
        other.Stop();
        otherPort.Stop();
    }

    /// <summary>
    /// Serve is not awaited, so a stalled connection doesn't hold up the next one. Cancellation or
    /// a stopped listener ends the loop quietly.
    /// </summary>
    private async Task Accept(TcpListener on, Func<NetworkStream, string, Task> serve)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await on.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(client, serve);
        }
    }

    private async Task Serve(TcpClient client, Func<NetworkStream, string, Task> serve)
    {
        using (client)
        {
            // A client that gives up halfway, as with the endless body, breaks the write with an
            // IOException. That is an expected end here, as is cancellation on Dispose, so both
            // are swallowed.
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The whole text so far is searched each time because the blank line may be split
                // over two reads. A request's body is not waited for; a client closing before the
                // blank line gets no answer.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // The second word of the request line is the path: "GET /settings.json HTTP/1.1"
                // gives "/settings.json".
                await serve(stream, head.ToString().Split(' ')[1]);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private Task Good(NetworkStream s, string path) => Answer(s, 200, "application/json", good);

    /// <summary>
    /// Any extra header must end in CRLF, since it goes between Head's last line and the blank line
    /// that Write adds.
    /// </summary>
    private Task Answer(NetworkStream s, int status, string type, byte[] body, string extra = "") => Write(s, Head(status, body.Length, type) + extra, body);

    private async Task Hostile(NetworkStream s, string path)
    {
        // Counted before the answer starts, so a test sees the request while the case is still
        // stalling.
        Interlocked.Increment(ref requests);
        var stall = TimeSpan.FromSeconds(StallSeconds);
        switch (kind)
        {
            case "stalled":
                await Task.Delay(stall, stop.Token);
                break;
            case "stalled after headers":
                // Announces 100 bytes and sends 5, so the close after the stall leaves the body 95
                // bytes short.
                await Write(s, Head(200, 100, "application/json"), "{\"App"u8.ToArray());
                await Task.Delay(stall, stop.Token);
                break;
            case "endless body":
                // Without a Content-Length the body lasts until the connection closes, and this
                // one is written in 64 KiB chunks until the client leaves or the server is
                // disposed.
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", "{\"a\": \""u8.ToArray());
                var chunk = Encoding.ASCII.GetBytes(new string('x', 65536));
                while (!stop.IsCancellationRequested) await s.WriteAsync(chunk, stop.Token);
                break;
            case "trickling body":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", "{"u8.ToArray());
                // One space every 50 ms: a stall of 1 s gives about 20, and then the close
                // completes the body properly.
                var end = DateTime.UtcNow + stall;
                while (DateTime.UtcNow < end)
                {
                    await s.WriteAsync(" "u8.ToArray(), stop.Token);
                    await Task.Delay(50, stop.Token);
                }
                break;
            case "a gigabyte announced":
                // Announces 1,073,741,824 bytes, sends 16 and closes. The long literal matches
                // Head's length parameter.
                await Write(s, Head(200, 1L << 30, "application/json"), "{\"AppVersion\": \""u8.ToArray());
                break;
            case "404 with a body":
                await Answer(s, 404, "text/plain", "no such page\nERROR forged line"u8.ToArray());
                break;
            case "500 with a body":
                // The body is a well-formed setting, so a client that ignored the status would
                // show version 99.
                await Answer(s, 500, "application/json", "{\"AppVersion\": \"99\"}"u8.ToArray());
                break;
            case "503 with html":
                var html = Encoding.UTF8.GetBytes("<html><body>" + new string('z', 100_000) + "</body></html>");
                await Answer(s, 503, "text/html", html);
                break;
            case "not http":
                // The empty head makes Write send the bytes alone, so no status line comes first.
                await Write(s, "", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "binary body":
                // As 91 is odd, each run of 256 bytes holds every byte value once.
                var bytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 91 % 256)).ToArray();
                await Answer(s, 200, "application/octet-stream", bytes);
                break;
            case "utf-16 body":
                var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"AppVersion\": \"99\"}")).ToArray();
                await Answer(s, 200, "application/json; charset=utf-16", utf16);
                break;
            case "invalid utf-8":
                // 0xC3 opens a two-byte sequence that 0x28 can't continue, and 0xFF and 0xFE never
                // occur in UTF-8.
                byte[] broken = [.. "{\"AppVersion\": \"9"u8, 0xC3, 0x28, 0xFF, 0xFE, .. "\"}"u8];
                await Answer(s, 200, "application/json; charset=utf-8", broken);
                break;
            case "gzip that is not":
                await Answer(s, 200, "application/json", good, "Content-Encoding: gzip\r\n");
                break;
            case "redirect to file":
                await Write(s, Redirect("file:///etc/passwd"), []);
                break;
            case "redirect to another host":
                await Write(s, Redirect(OtherUrl(path)), []);
                break;
            case "redirect loop":
                // Points back to the same path, so each hop the client follows arrives here and is
                // counted again.
                await Write(s, Redirect(Url(path)), []);
                break;
            case "json with a byte order mark":
                await Answer(s, 200, "application/json", [0xEF, 0xBB, 0xBF, .. good]);
                break;
            case "doubled key":
                await Answer(s, 200, "application/json", "{\"AppVersion\":\"0.1\",\"AppVersion\":\"99\"}"u8.ToArray());
                break;
            case "redirect to another port":
                await Write(s, Redirect($"http://127.0.0.1:{((IPEndPoint)otherPort.LocalEndpoint).Port}{path}"), []);
                break;
            case "redirect within the host":
                // The first request for "/settings.json" is sent on to "/settings.json/moved",
                // whose ending selects the good answer and stops the chain.
                if (path.EndsWith("/moved", StringComparison.Ordinal)) await Good(s, path);
                else await Write(s, Redirect(Url(path + "/moved")), []);
                break;
            case "forged reason phrase":
                // The bare carriage return and the timestamp imitate the start of a log line; the
                // escape sequence, bell, backspace and delete would act on a terminal if logged
                // raw.
                await Write(s, $"HTTP/1.1 404 Gone\r2026-12-31T00:00:00.000Z ERROR forged \u001b[31m\u0007\b\u007f\r\nContent-Length: 0\r\nConnection: close\r\n", []);
                break;
            case "utf-7 body":
                await Answer(s, 200, "text/plain; charset=utf-7", "+ZeVnLIqe-"u8.ToArray());
                break;
            case "error body over 16 MiB":
                // 16,777,216 + 4,096 bytes, just past 16 MiB, announced with the true length.
                var huge = new byte[(16 << 20) + 4096];
                Array.Fill(huge, (byte)'e');
                await Answer(s, 500, "text/plain", huge);
                break;
            case "control characters in a body":
                // Encoded as UTF-8 because U+202E, which reverses the display of the text after
                // it, has no ASCII form. The log test rejects that character along with control
                // characters.
                await Answer(s, 500, "text/plain", Encoding.UTF8.GetBytes("bad\r2026-12-31T00:00:00.000Z ERROR forged\u001b[2J\u0000\u202Etxt.exe"));
                break;
            default:
                throw new ArgumentException($"no hostile case '{kind}'");
        }
    }

    /// <summary>
    /// Stops after the last header without the blank line, so that Answer can append more headers.
    /// </summary>
    private static string Head(int status, long length, string type) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n";

    private static string Redirect(string to) => $"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n";

    /// <summary>
    /// Adds the blank line ending the head only where it is missing: Head's result gains one, while
    /// the literal heads that already end in two CRLFs go out unchanged.
    /// </summary>
    private async Task Write(NetworkStream s, string head, byte[] body)
    {
        if (head.Length > 0) await s.WriteAsync(Encoding.ASCII.GetBytes(head.EndsWith("\r\n\r\n", StringComparison.Ordinal) ? head : head + "\r\n"), stop.Token);
        await s.WriteAsync(body, stop.Token);
    }
}
