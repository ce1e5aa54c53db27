using System.IO.Pipes;
using System.Net.Sockets;

namespace Platform.Remote;

/// <summary>Hands one command to a running board over its socket (a named pipe on Windows).</summary>
public static class CommandClient
{
    /// <summary>
    /// Sends <paramref name="args"/> and waits for the answer. Null when no board listens: no socket, or one left by a
    /// board that is gone (connection refused). A board that answers garbage or nothing in time is answered as an error.
    /// </summary>
    public static CommandReply? TrySend(string socketPath, IReadOnlyList<string> args, TimeSpan timeout)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable
            or SocketError.AddressFamilyNotSupported or SocketError.InvalidArgument || !File.Exists(socketPath))
        {
            return null;
        }
        catch (SocketException e)
        {
            return new CommandReply(CommandStatus.NoBoard, $"The board's socket '{socketPath}' cannot be reached: {e.Message}");
        }
        using var stream = new NetworkStream(socket, ownsSocket: false);
        return Exchange(stream, args, timeout);
    }

    /// <summary>How long a start tries to reach a board's pipe; one that runs always has an end waiting.</summary>
    private static readonly TimeSpan PipeConnectTime = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The same over the named pipe <paramref name="pipeName"/> (the Windows transport): null when no board listens;
    /// a pipe that another user's process serves is never spoken to.
    /// </summary>
    public static CommandReply? TrySendPipe(string pipeName, IReadOnlyList<string> args, TimeSpan timeout)
    {
        using var pipe = new NamedPipeClientStream(".", pipeName, PipeDirection.InOut, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
        try
        {
            pipe.Connect(PipeConnectTime);
        }
        catch (TimeoutException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return new CommandReply(CommandStatus.NoBoard, $"The pipe '{pipeName}' belongs to another user; it is not spoken to.");
        }
        catch (IOException e)
        {
            return new CommandReply(CommandStatus.NoBoard, $"The board's pipe '{pipeName}' cannot be reached: {e.Message}");
        }
        return Exchange(pipe, args, timeout);
    }

    /// <summary>Hands the command to the board of <paramref name="endpoint"/> by the system's transport.</summary>
    public static CommandReply? TrySend(CommandEndpoint endpoint, IReadOnlyList<string> args, TimeSpan timeout) =>
        OperatingSystem.IsWindows() ? TrySendPipe(endpoint.PipeName, args, timeout) : TrySend(endpoint.SocketPath, args, timeout);

    private static CommandReply Exchange(Stream stream, IReadOnlyList<string> args, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            stream.WriteAsync(CommandWire.EncodeRequest(args), cts.Token).AsTask().GetAwaiter().GetResult();
            var line = CommandWire.ReadLineAsync(stream, CommandWire.MaxReplyBytes, cts.Token).GetAwaiter().GetResult();
            if (line == null) return new CommandReply(CommandStatus.NoBoard, "The board closed the connection without an answer.");
            return CommandWire.DecodeReply(line) ?? new CommandReply(CommandStatus.NoBoard, "The board's answer cannot be read.");
        }
        catch (OperationCanceledException)
        {
            return new CommandReply(CommandStatus.NoBoard, $"The board did not answer within {timeout.TotalSeconds:0.#} s.");
        }
        catch (IOException e)
        {
            return new CommandReply(CommandStatus.NoBoard, $"The connection to the board broke: {e.Message}");
        }
    }
}
