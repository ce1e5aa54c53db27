using System.Text;

namespace Platform.Remote;

/// <summary>
/// Where a board listens for commands: a socket in $XDG_RUNTIME_DIR (the user's own folder), else in the data folder,
/// with a lock file beside it that the running board holds. One board runs per data folder: the default folder's socket
/// is KestroSoundBoard.sock, another folder's carries a short hash of its full path.
/// </summary>
public sealed record CommandEndpoint(string SocketPath, string LockPath)
{
    /// <summary>The longest socket path the system takes (sun_path less its terminating zero).</summary>
    private const int MaxSocketPath = 107;

    /// <summary>The endpoint of the board of <paramref name="dataDir"/>; null where no socket path fits.</summary>
    public static CommandEndpoint? For(string dataDir, bool isDefaultFolder, string? runtimeDir)
    {
        var name = "KestroSoundBoard";
        if (!isDefaultFolder)
        {
            // FNV-1a: a command's start stays clear of the cryptography library, which costs milliseconds to load.
            var hash = 14695981039346656037UL;
            foreach (var b in Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))) hash = (hash ^ b) * 1099511628211UL;
            name += "-" + (hash & 0xffffffffffff).ToString("x12", System.Globalization.CultureInfo.InvariantCulture);
        }
        var folder = !string.IsNullOrEmpty(runtimeDir) && Path.IsPathRooted(runtimeDir) && Directory.Exists(runtimeDir)
            ? runtimeDir
            : Path.GetFullPath(dataDir);
        var socket = Path.Combine(folder, name + ".sock");
        if (Encoding.UTF8.GetByteCount(socket) > MaxSocketPath) return null;
        return new CommandEndpoint(socket, Path.Combine(folder, name + ".lock"));
    }
}
