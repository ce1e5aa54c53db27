using System.IO.Pipes;
using Engine;

namespace Platform.Remote;

/// <summary>
/// The board's end of the commands on Windows: a named pipe that only the board's own user may open (the pipe's
/// access list; a client checks in turn that the pipe is its user's), with the same bounded requests and answers as the
/// socket. An end always waits for the next client while others are served; at most a few are served at once.
/// </summary>
public sealed class CommandPipeServer : IDisposable
{
    private const PipeOptions Options = PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly;

    private readonly string name;
    private readonly Func<IReadOnlyList<string>, Task<CommandReply>> handle;
    private readonly ILog log;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim serving = new(CommandServer.MaxConnections);
    private readonly Task accepting;

    private CommandPipeServer(string name, NamedPipeServerStream first, Func<IReadOnlyList<string>, Task<CommandReply>> handle, ILog log)
    {
        this.name = name;
        this.handle = handle;
        this.log = log;
        accepting = Task.Run(() => AcceptLoopAsync(first));
    }

    /// <summary>Listens on the pipe <paramref name="pipeName"/>; null, with the reason logged, when it cannot be made.</summary>
    public static CommandPipeServer? Start(string pipeName, Func<IReadOnlyList<string>, Task<CommandReply>> handle, ILog log)
    {
        NamedPipeServerStream first;
        try
        {
            first = Open(pipeName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.Error($"The command pipe '{pipeName}' cannot be opened: {e.Message}. Commands from the shell will not reach this board.");
            return null;
        }
        log.Info($"Listening for commands on the pipe '{pipeName}'.");
        return new CommandPipeServer(pipeName, first, handle, log);
    }

    private static NamedPipeServerStream Open(string pipeName) =>
        new(pipeName, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte, Options);

    private async Task AcceptLoopAsync(NamedPipeServerStream waiting)
    {
        while (true)
        {
            try
            {
                await waiting.WaitForConnectionAsync(stop.Token).ConfigureAwait(false);
                var connected = waiting;
                // The next end is made before this client is served, so a start never finds the pipe missing.
                await serving.WaitAsync(stop.Token).ConfigureAwait(false);
                waiting = Open(name);
                _ = Task.Run(() => ServeAsync(connected));
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || stop.IsCancellationRequested)
            {
                await waiting.DisposeAsync().ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The command pipe '{name}' stopped accepting: {e.Message}");
                await waiting.DisposeAsync().ConfigureAwait(false);
                return;
            }
        }
    }

    private async Task ServeAsync(NamedPipeServerStream pipe)
    {
        try
        {
            await using var _ = pipe;
            await CommandServer.ServeAsync(pipe, handle, stop.Token).ConfigureAwait(false);
            // Windows drops what the client has not read yet when the server end closes.
            if (OperatingSystem.IsWindows()) pipe.WaitForPipeDrain();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or PlatformNotSupportedException)
        {
            // The client went away or stalled; nothing to tell it.
        }
        finally
        {
            serving.Release();
        }
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
    }
}
