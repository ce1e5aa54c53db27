using Engine.Audio;

namespace Platform.SoundServer;

/// <summary>
/// The sound server's playback streams for the device layer, through libpulse: the sink list and the default sink on
/// a connection kept for them (made again when the server went away), and each stream on a connection of its own.
/// </summary>
public sealed class PulsePlayback : IServerPlayback, IDisposable
{
    private readonly object gate = new();
    private readonly PulseNative pa;
    private readonly string clientName;
    private PulseSoundServer? lists;

    private PulsePlayback(PulseNative pa, string clientName)
    {
        this.pa = pa;
        this.clientName = clientName;
    }

    /// <summary>Null and why where libpulse cannot be loaded (Windows, macOS, a Linux without it).</summary>
    public static PulsePlayback? TryCreate(string clientName, out string? reason)
    {
        var pa = PulseNative.Get(out reason);
        return pa == null ? null : new PulsePlayback(pa, clientName);
    }

    public IReadOnlyList<ServerSink> Sinks() => Ask(s => s.ListSinkDescriptions(), []);

    public string? DefaultSink() => Ask(s => s.DefaultSink(), null);

    public IServerStream? Open(ServerStreamRequest request, out string? reason) => PulsePlaybackStream.TryOpen(pa, clientName, request, out reason);

    private T Ask<T>(Func<PulseSoundServer, T> ask, T none)
    {
        lock (gate)
        {
            // Once again on a fresh connection when the kept one went with a server that restarted.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                lists ??= PulseSoundServer.TryConnect(clientName, out _);
                if (lists == null) return none;
                try
                {
                    return ask(lists);
                }
                catch (SoundServerException)
                {
                    lists.Dispose();
                    lists = null;
                }
            }
            return none;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            lists?.Dispose();
            lists = null;
        }
    }
}
