using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Platform.Remote;

/// <summary>Who is at the other end of a local socket: the user id the kernel reports for the peer.</summary>
public static partial class PeerCredentials
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>This process's effective user id.</summary>
    public static uint CurrentUser => geteuid();

    /// <summary>The peer's user id, or null when the system cannot say (the caller refuses the peer then).</summary>
    public static uint? UserOf(Socket socket)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
                Span<byte> cred = stackalloc byte[12];
                var n = socket.GetRawSocketOption(SolSocket, SoPeerCred, cred);
                return n >= 8 ? BitConverter.ToUInt32(cred[4..8]) : null;
            }
            if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
                return getpeereid((int)socket.Handle, out var uid, out _) == 0 ? uid : null;
        }
        catch (Exception e) when (e is SocketException or EntryPointNotFoundException or DllNotFoundException or ObjectDisposedException)
        {
        }
        return null;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial uint geteuid();

    [LibraryImport("libc", SetLastError = false)]
    private static partial int getpeereid(int socket, out uint uid, out uint gid);
}
