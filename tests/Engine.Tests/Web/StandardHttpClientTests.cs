/*
 * Runs StandardHttpClient against small loopback servers and temporary files, and checks the kind,
 * status, text and error of each result. The shared server maps paths to canned answers, some well
 * formed and some deliberately broken, and is new for each test case, as are the client and its
 * log. The client is expected to report failures as results and not as exceptions, so the tests
 * await a call and compare values. Redirect tests start two more servers, to tell the same server
 * from another one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Tests.Store;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class StandardHttpClientTests : IDisposable
{
    private readonly MemoryLog log = new();
    /// <summary>
    /// The raw answers break HTTP in particular ways. "/cut" promises 1000 bytes and sends 14;
    /// "/cut-chunked" completes one chunk, then announces 0x40 = 64 bytes and sends 8. "/large"
    /// gives no length, so its 5000 bytes can be found too many only while reading, whereas
    /// "/large-declared" already says so in its header. "/silent" never answers.
    /// </summary>
    private readonly LoopbackServer server = new(new()
    {
        ["/terms"] = LoopbackServer.Answer(200, "<b>Terms</b> é"),
        ["/empty"] = LoopbackServer.Answer(204, ""),
        ["/missing"] = LoopbackServer.Answer(404, "not here"),
        ["/broken"] = LoopbackServer.Answer(500, "oops"),
        ["/unavailable"] = LoopbackServer.Answer(503, ""),
        ["/cut"] = LoopbackServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nonly this much"),
        ["/cut-chunked"] = LoopbackServer.Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n40\r\nand then"),
        ["/large"] = LoopbackServer.Raw("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + new string('x', 5000)),
        ["/large-declared"] = LoopbackServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 999999999\r\n\r\nxx"),
        ["/garbage"] = LoopbackServer.Raw("this is not HTTP\r\n\r\n"),
        ["/silent"] = _ => Task.Delay(Timeout.Infinite),
        ["/utf16"] = Encoded("text/html; charset=utf-16", Encoding.Unicode.GetBytes("<b>Terms</b> é")),
        ["/latin1"] = Encoded("text/html; charset=\"ISO-8859-1\"", Encoding.Latin1.GetBytes("<b>Terms</b> é")),
        ["/cp1252"] = Encoded("text/html; charset=windows-1252", [0x93, 0x80, 0x94]),
        ["/utf16-marked"] = Encoded("text/html", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("é")]),
        ["/utf8-marked"] = Encoded("text/html; charset=iso-8859-1", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("é")]),
        ["/unknown-charset"] = Encoded("text/html; charset=x-no-such", Encoding.UTF8.GetBytes("é")),
    });

    /// <summary>
    /// Takes the body as bytes, so that the declared charset and the real encoding can be made to
    /// disagree. Content-Length counts those bytes, not characters: a UTF-16 "é" is two.
    /// </summary>
    private static Func<NetworkStream, Task> Encoded(string contentType, byte[] body) => async s =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        await s.WriteAsync(body);
    };

    /// <summary>
    /// Assigned in the constructor because a field initializer cannot refer to another instance
    /// field, here the log. The limit of 4096 bytes lies below the 5000 that the oversized bodies
    /// send.
    /// </summary>
    private readonly StandardHttpClient client;

    // The timeout leaves a loaded machine room for a first connection; only the silent server waits it out.
    public StandardHttpClientTests() => client = new StandardHttpClient(log, TimeSpan.FromSeconds(4), maxBodyBytes: 4096);

    /// <summary>
    /// A byte order mark wins over the header: "/utf8-marked" claims iso-8859-1 but must be read as
    /// UTF-8. Without a mark the server's charset counts, quoted or not, and an unknown name falls
    /// back to UTF-8. The windows-1252 bytes are ones that Latin-1 would turn into control
    /// characters, so mixing up the two fails.
    /// </summary>
    [Theory]
    [InlineData("/utf16", "<b>Terms</b> é")]
    [InlineData("/latin1", "<b>Terms</b> é")]
    [InlineData("/cp1252", "\u201C\u20AC\u201D")]
    [InlineData("/utf16-marked", "é")]
    [InlineData("/utf8-marked", "é")]
    [InlineData("/unknown-charset", "é")]
    public async Task A_body_is_read_in_the_encoding_its_mark_or_its_server_names(string path, string text)
    {
        var result = await client.GetAsync(server.Url(path));
        // Passes the error as the assertion message, so a failed request shows its reason.
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(text, result.Text);
    }

    /// <summary>
    /// ProtocolError is a complete answer with a failing status, and it keeps the body.
    /// DataProcessingError means the headers arrived but the body was cut short or too large: the
    /// status stays 200 and the partial text is dropped. ConnectionError means no usable answer
    /// came, so the status is 0; "/silent" gets there through the four-second timeout.
    /// </summary>
    [Theory]
    [InlineData("/terms", HttpResultKind.Success, 200, "<b>Terms</b> é")]
    [InlineData("/empty", HttpResultKind.Success, 204, "")]
    [InlineData("/missing", HttpResultKind.ProtocolError, 404, "not here")]
    [InlineData("/broken", HttpResultKind.ProtocolError, 500, "oops")]
    [InlineData("/unavailable", HttpResultKind.ProtocolError, 503, "")]
    [InlineData("/cut", HttpResultKind.DataProcessingError, 200, "")]
    [InlineData("/cut-chunked", HttpResultKind.DataProcessingError, 200, "")]
    [InlineData("/large", HttpResultKind.DataProcessingError, 200, "")]
    [InlineData("/large-declared", HttpResultKind.DataProcessingError, 200, "")]
    [InlineData("/garbage", HttpResultKind.ConnectionError, 0, "")]
    [InlineData("/silent", HttpResultKind.ConnectionError, 0, "")]
    public async Task Each_answer_of_a_server_has_its_kind(string path, HttpResultKind kind, int status, string text)
    {
        var result = await client.GetAsync(server.Url(path));
        Assert.Equal(kind, result.Kind);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(text, result.Text);
        // The error text is empty exactly when the request succeeded.
        Assert.Equal(kind == HttpResultKind.Success, result.Error.Length == 0);
    }

    /// <summary>
    /// Covers empty, null, relative and malformed addresses, schemes the client does not fetch, and
    /// a host under ".invalid", a name reserved never to resolve. All must come back as results;
    /// none may throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a link")]
    [InlineData("/relative/terms.txt")]
    [InlineData("http://")]
    [InlineData("ftp://127.0.0.1/terms")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("http://no-such-host.invalid/terms")]
    [InlineData(null)]
    public async Task Addresses_that_reach_nothing_are_connection_errors(string? url)
    {
        var result = await client.GetAsync(url!);
        Assert.Equal(HttpResultKind.ConnectionError, result.Kind);
        Assert.Equal(0, result.StatusCode);
        Assert.NotEmpty(result.Error);
    }

    public static TheoryData<string, int, HttpResultKind, int, string> Redirects => new()
    {
        // where the redirect points, its status; what the caller gets: the kind, the status and the text
        // Another port is another server: its answer is not fetched, the redirect comes back as it is.
        { "another port", 301, HttpResultKind.ProtocolError, 301, "moved" },
        { "another port", 302, HttpResultKind.ProtocolError, 302, "moved" },
        { "another port", 307, HttpResultKind.ProtocolError, 307, "moved" },
        { "the same server", 302, HttpResultKind.Success, 200, "<b>Terms</b> é" },
        { "the same server", 308, HttpResultKind.Success, 200, "<b>Terms</b> é" },
        { "itself, round and round", 302, HttpResultKind.ProtocolError, 302, "moved" },
        { "a local file", 302, HttpResultKind.ConnectionError, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_redirect_is_followed_only_on_the_same_server(string where, int status, HttpResultKind kind, int code, string text)
    {
        // Both counters are raised in server handlers, which may run on other threads, hence
        // Interlocked.
        var elsewhere = 0;
        var asked = 0;
        // Answers with the same success text as the right server, so the text alone could not show
        // who was asked; the counter does.
        using var other = new LoopbackServer(new()
        {
            ["/terms"] = s =>
            {
                Interlocked.Increment(ref elsewhere);
                return LoopbackServer.Answer(200, "<b>Terms</b> é")(s);
            },
        });
        // "/terms" and "/moved" are relative and resolve against the redirecting server. The
        // second leads back to itself and would go on forever without a limit.
        var location = where switch
        {
            "another port" => other.Url("/terms"),
            "the same server" => "/terms",
            "itself, round and round" => "/moved",
            _ => "file:///etc/hostname",
        };
        using var moving = new LoopbackServer(new()
        {
            ["/moved"] = s =>
            {
                Interlocked.Increment(ref asked);
                return LoopbackServer.Answer(status, "moved", $"Location: {location}\r\n")(s);
            },
            ["/terms"] = LoopbackServer.Answer(200, "<b>Terms</b> é"),
        });

        var result = await client.GetAsync(moving.Url("/moved"));
        Assert.Equal((kind, code, text), (result.Kind, result.StatusCode, result.Text));
        // Even an ignored answer would count here: the other server must not be contacted at all.
        Assert.Equal(0, elsewhere);
        // One first request plus at most MaxRedirects more. This bounds the loop case; the others
        // ask "/moved" once.
        Assert.InRange(asked, 1, 1 + SameOriginRedirects.MaxRedirects);
    }

    [Fact]
    public async Task A_refused_port_is_a_connection_error()
    {
        // Port 0 lets the system choose a free port. It is read while the listener is open, and
        // stopping the listener leaves a port where nothing answers.
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        var port = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();
        var result = await client.GetAsync($"http://127.0.0.1:{port}/terms");
        Assert.Equal(HttpResultKind.ConnectionError, result.Kind);
    }

    /// <summary>
    /// A file that can be read reports 200 as if a server had sent it. A missing file and a folder
    /// count as connection errors, and 5000 bytes exceed the same 4096 limit that web bodies have.
    /// </summary>
    [Fact]
    public async Task File_links_read_local_files_the_same_way()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("policy.txt"), "<i>Privacy</i>\n");
        File.WriteAllBytes(dir.File("large.txt"), new byte[5000]);

        var present = await client.GetAsync(new Uri(dir.File("policy.txt")).AbsoluteUri);
        Assert.Equal((HttpResultKind.Success, 200, "<i>Privacy</i>\n"), (present.Kind, present.StatusCode, present.Text));

        Assert.Equal(HttpResultKind.ConnectionError, (await client.GetAsync(new Uri(dir.File("gone.txt")).AbsoluteUri)).Kind);
        Assert.Equal(HttpResultKind.ConnectionError, (await client.GetAsync(new Uri(dir.Path).AbsoluteUri)).Kind);
        Assert.Equal(HttpResultKind.DataProcessingError, (await client.GetAsync(new Uri(dir.File("large.txt")).AbsoluteUri)).Kind);
    }

    /// <summary>
    /// The silent path keeps the request pending until it is cancelled. A timeout is a
    /// ConnectionError too, so the "cancelled" text is what tells the two apart.
    /// </summary>
    [Fact]
    public async Task The_callers_cancellation_ends_the_request_without_throwing()
    {
        using var cts = new CancellationTokenSource();
        var pending = client.GetAsync(server.Url("/silent"), cts.Token);
        cts.Cancel();
        var result = await pending;
        Assert.Equal(HttpResultKind.ConnectionError, result.Kind);
        Assert.Equal("cancelled", result.Error);
    }

    [Fact]
    public async Task Failures_are_logged_without_the_query()
    {
        await client.GetAsync(server.Url("/missing?key=secret"));
        // Exactly one Info line per failed request; it keeps the path for diagnosis and leaves out
        // the query, which may carry keys.
        var line = Assert.Single(log.Lines(LogLevel.Info));
        Assert.Contains("/missing", line);
        Assert.DoesNotContain("secret", line);
    }

    public void Dispose()
    {
        // The client goes first, so its connections are released before the server shuts down.
        client.Dispose();
        server.Dispose();
    }
}
