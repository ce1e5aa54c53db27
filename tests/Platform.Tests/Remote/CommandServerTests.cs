/*
 * Exercises CommandServer from the client's side: well-formed requests, malformed ones, a stalled
 * client, another user, file permissions and a second start. Each test gets its own folder and a
 * running server from the constructor. Proper requests go through CommandClient, while Exchange
 * writes raw bytes so that a test can send what the client would not. The last test covers
 * InstanceLock alone, which needs just the folder.
 */
using System.Net.Sockets;
using System.Text;
using Engine;
using Platform.Remote;

namespace Platform.Tests.Remote;

/// <summary>The board's command socket over a real socket in a temporary folder, with a handler that echoes the words.</summary>
public sealed class CommandServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sb-cmd-").FullName;
    private readonly MemoryLog log = new();
    private readonly CommandServer server;

    public CommandServerTests()
    {
        // Start returns null when it cannot listen and leaves the reason in the log, so the log's
        // messages become the exception's text. The handler joins the words with "|", which lets a
        // test see where each word began and ended.
        server = CommandServer.Start(SocketPath, words => Task.FromResult(new CommandReply(CommandStatus.Done, string.Join('|', words))), log)
            ?? throw new InvalidOperationException(string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    private string SocketPath => Path.Combine(folder, "board.sock");

    public void Dispose()
    {
        // The server goes first, because its socket file is in the folder deleted next.
        server.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Sends raw bytes (then, with <paramref name="endSending"/>, ends the sending half, so a request without its
    /// newline is over rather than slow) and reads the answer line; null when the board closed without one.
    /// </summary>
    private CommandReply? Exchange(byte[] bytes, bool endSending = false)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(SocketPath));
        using var stream = new NetworkStream(s);
        try
        {
            stream.Write(bytes);
        }
        catch (IOException)
        {
            // The board may close on a flood before it has all been written; its answer is still there to read.
        }
        if (endSending) s.Shutdown(SocketShutdown.Send);
        // Puts an upper bound on the read, so a server that neither answers nor closes fails the
        // test instead of hanging it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var line = CommandWire.ReadLineAsync(stream, CommandWire.MaxReplyBytes, cts.Token).GetAwaiter().GetResult();
            return line == null ? null : CommandWire.DecodeReply(line);
        }
        catch (IOException)
        {
            // Closed with unread bytes: the board reset the connection.
            return null;
        }
    }

    [UnixFact]
    public void AWellFormedRequestIsHandedOverAndAnswered()
    {
        // The accents, the apostrophe and the newline inside a word must all survive the trip,
        // although a newline also ends a request on the wire.
        var reply = CommandClient.TrySend(SocketPath, ["play", "Éclair d'été", "x\ny"], TimeSpan.FromSeconds(30));
        Assert.Equal(new CommandReply(CommandStatus.Done, "play|Éclair d'été|x\ny"), reply);
    }

    /// <summary>
    /// The bytes 0xff and 0xfe cannot occur in UTF-8. The overlong line has MaxRequestBytes letters
    /// plus two brackets, two quotes and the newline, so it is five bytes past the limit.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "not JSON", "hello\n"u8.ToArray() },
        { "an object", "{\"play\":\"x\"}\n"u8.ToArray() },
        { "a number in the array", "[\"play\",3]\n"u8.ToArray() },
        { "a nested array", "[[\"play\"]]\n"u8.ToArray() },
        { "two values on the line", "[\"stop\"][\"stop\"]\n"u8.ToArray() },
        { "an unfinished array", "[\"stop\"\n"u8.ToArray() },
        { "invalid UTF-8", new byte[] { (byte)'[', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)']', (byte)'\n' } },
        { "a line over the limit", Encoding.UTF8.GetBytes("[\"" + new string('a', CommandWire.MaxRequestBytes) + "\"]\n") },
        { "no newline before the end", "[\"stop\"]"u8.ToArray() },
    };

    [UnixTheory]
    [MemberData(nameof(Garbage))]
    public void GarbageIsAnsweredWithAnError(string what, byte[] bytes)
    {
        // Ending the sending half matters for the case without a newline: the server then sees the
        // end of the request at once, where an open connection would make it a slow client.
        var reply = Exchange(bytes, endSending: true);
        Assert.True(reply is { Status: CommandStatus.BadUse }, $"{what}: {reply}");
        Assert.StartsWith("error:", reply!.Text);
    }

    [UnixFact]
    public void ASlowClientIsAnsweredWithAnErrorWhileOthersAreServed()
    {
        using var slow = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        slow.Connect(new UnixDomainSocketEndPoint(SocketPath));
        using var slowStream = new NetworkStream(slow);
        // Half a request, with the sending half left open, keeps this connection waiting while the
        // next line sends a complete request on another.
        slowStream.Write("[\"pl"u8);
        Assert.Equal(CommandStatus.Done, CommandClient.TrySend(SocketPath, ["stop"], TimeSpan.FromSeconds(30))?.Status);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The slow client sends nothing more, so the answer can come only from the server's own
        // time limit, which has to run out within these 30 seconds.
        var line = CommandWire.ReadLineAsync(slowStream, CommandWire.MaxReplyBytes, cts.Token).GetAwaiter().GetResult();
        Assert.Equal(CommandStatus.BadUse, CommandWire.DecodeReply(line!)?.Status);
    }

    [UnixFact]
    public void AnotherUserIsRefusedWithoutAnAnswer()
    {
        // Reports a user id one above the current one for the connecting peer, so the refusal can
        // be tested without a second account.
        server.PeerUser = _ => PeerCredentials.CurrentUser + 1;
        // Null covers both a plain close and a reset with unread bytes, either of which means that
        // no answer was sent.
        Assert.Null(Exchange(CommandWire.EncodeRequest(["list"])));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("Refused a command connection", StringComparison.Ordinal));
    }

    [UnixFact]
    public void TheSocketIsTheUsersAloneAndAStaleOneIsReplaced()
    {
        // Read and write for the owner and nothing for group or others, which is mode 0600.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));
        // A socket file with nobody listening, as a board that crashed leaves it.
        var stale = Path.Combine(folder, "stale.sock");
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(stale));
        // With nobody listening the client returns null instead of throwing.
        Assert.Null(CommandClient.TrySend(stale, ["list"], TimeSpan.FromSeconds(5)));
        using var replacement = CommandServer.Start(stale, _ => Task.FromResult(new CommandReply(0, "here")), log);
        Assert.Equal("here", CommandClient.TrySend(stale, ["list"], TimeSpan.FromSeconds(30))?.Text);
    }

    [UnixFact]
    public void OnlyOneStartHoldsTheInstanceLock()
    {
        var path = Path.Combine(folder, "board.lock");
        using (var first = InstanceLock.TryTake(path))
        {
            Assert.NotNull(first);
            // The second attempt comes from the same process while the first is still held, so the
            // lock must refuse that too, not just other processes. Leaving the using block frees
            // it, and the later attempt succeeds.
            Assert.Null(InstanceLock.TryTake(path));
        }
        using var again = InstanceLock.TryTake(path);
        Assert.NotNull(again);
    }
}
