using System.Net.Sockets;

namespace Platform.Remote;

/// <summary>Hands one command to a running board over its socket.</summary>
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
