using System.Net.Sockets;
using Engine;

namespace Platform.Remote;

/// <summary>
/// The board's end of the command socket: accepts on a thread of its own, reads each request on a worker with a limit
/// on its size and on the time it may take, and hands it to <c>handle</c>, which answers from the main thread. Only the
/// board's own user is served (the kernel's peer credentials, beside the socket's mode 0600). Nothing here ever waits
/// on the main thread's frames, nor they on it.
/// </summary>
public sealed class CommandServer : IDisposable
{
    /// <summary>How long a client may take to send its request.</summary>
    public static readonly TimeSpan RequestTime = TimeSpan.FromSeconds(2);

    /// <summary>How long a command may take on the board before the client is told it did not finish.</summary>
    public static readonly TimeSpan HandleTime = TimeSpan.FromSeconds(10);

    /// <summary>Connections served at once; more are refused until one ends.</summary>
    internal const int MaxConnections = 16;

    private readonly Socket listener;
    private readonly string path;
    private readonly Func<IReadOnlyList<string>, Task<CommandReply>> handle;
    private readonly ILog log;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread acceptThread;
    private int open;

    private CommandServer(Socket listener, string path, Func<IReadOnlyList<string>, Task<CommandReply>> handle, ILog log)
    {
        this.listener = listener;
        this.path = path;
        this.handle = handle;
        this.log = log;
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Command socket" };
        acceptThread.Start();
    }

    /// <summary>The peer's user id the server compares with its own; tests stand in another.</summary>
    internal Func<Socket, uint?> PeerUser { get; set; } = PeerCredentials.UserOf;

    /// <summary>
    /// Listens on <paramref name="socketPath"/>, replacing a socket file a gone board left (the caller holds the
    /// instance lock, so no live board owns it). Null, with the reason logged, when the socket cannot be made.
    /// </summary>
    public static CommandServer? Start(string socketPath, Func<IReadOnlyList<string>, Task<CommandReply>> handle, ILog log)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(socketPath))
            {
                log.Info($"Replacing the stale command socket '{socketPath}'.");
                File.Delete(socketPath);
            }
            s.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(MaxConnections);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            s.Dispose();
            log.Error($"The command socket '{socketPath}' cannot be opened: {e.Message}. Commands from the shell will not reach this board.");
            return null;
        }
        log.Info($"Listening for commands on '{socketPath}'.");
        return new CommandServer(s, socketPath, handle, log);
    }

    private void AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (!stop.IsCancellationRequested) log.Error($"The command socket stopped accepting: {e.Message}");
                return;
            }
            if (Interlocked.Increment(ref open) > MaxConnections)
            {
                Interlocked.Decrement(ref open);
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            using var _ = client;
            using var stream = new NetworkStream(client, ownsSocket: false);
            var user = PeerUser(client);
            if (user != PeerCredentials.CurrentUser)
            {
                log.Warning($"Refused a command connection from user {user?.ToString() ?? "unknown"}.");
                return;
            }
            await ServeAsync(stream, handle, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or stalled; nothing to tell it.
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    }

    /// <summary>
    /// Reads one request from a peer already let in, bounded in size and time, and writes the answer: the handler's,
    /// or an error for a request that is garbage, too long or too slow. Shared by every transport.
    /// </summary>
    internal static async Task ServeAsync(Stream stream, Func<IReadOnlyList<string>, Task<CommandReply>> handle, CancellationToken stop)
    {
        var reply = await AnswerAsync(stream, handle, stop).ConfigureAwait(false);
        using var write = CancellationTokenSource.CreateLinkedTokenSource(stop);
        write.CancelAfter(RequestTime);
        await stream.WriteAsync(CommandWire.EncodeReply(reply), write.Token).ConfigureAwait(false);
    }

    private static async Task<CommandReply> AnswerAsync(Stream stream, Func<IReadOnlyList<string>, Task<CommandReply>> handle, CancellationToken stop)
    {
        byte[]? line;
        using (var read = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            read.CancelAfter(RequestTime);
            try
            {
                line = await CommandWire.ReadLineAsync(stream, CommandWire.MaxRequestBytes, read.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return new CommandReply(CommandStatus.BadUse, $"error: no whole request within {RequestTime.TotalSeconds:0} s.");
            }
        }
        if (line == null) return new CommandReply(CommandStatus.BadUse, $"error: the request is not one line of at most {CommandWire.MaxRequestBytes} bytes.");
        var args = CommandWire.DecodeRequest(line);
        if (args == null) return new CommandReply(CommandStatus.BadUse, "error: the request is not a JSON array of strings.");
        var work = handle(args);
        var done = await Task.WhenAny(work, Task.Delay(HandleTime, stop)).ConfigureAwait(false);
        if (done != work) return new CommandReply(CommandStatus.NoBoard, "error: the board did not finish the command in time.");
        return await work.ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Dispose();
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        acceptThread.Join(TimeSpan.FromSeconds(1));
    }
}
