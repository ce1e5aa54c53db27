using System.Text;

namespace Platform.Remote;

/// <summary>
/// Where a board listens for commands: a socket in $XDG_RUNTIME_DIR (the user's own folder), else in the data folder,
/// with a lock file beside it that the running board holds. One board runs per data folder: the default folder's socket
/// is KestroSoundBoard.sock, another folder's carries a short hash of its full path.
/// </summary>
public sealed record CommandEndpoint(string SocketPath, string LockPath)
{
    /// <summary>
    /// The named pipe a board on Windows listens on instead: pipe names are one namespace for the whole machine, so the
    /// name carries a hash of the lock file's full path, which lies in the user's own data folder there.
    /// </summary>
    public string PipeName => "KestroSoundBoard-" + Hash(Path.GetFullPath(LockPath));

    /// <summary>The longest socket path the system takes (sun_path less its terminating zero).</summary>
    private const int MaxSocketPath = 107;

    /// <summary>The endpoint of the board of <paramref name="dataDir"/>; null where no socket path fits.</summary>
    public static CommandEndpoint? For(string dataDir, bool isDefaultFolder, string? runtimeDir)
    {
        var name = "KestroSoundBoard";
        if (!isDefaultFolder) name += "-" + Hash(Path.GetFullPath(dataDir));
        var folder = !string.IsNullOrEmpty(runtimeDir) && Path.IsPathRooted(runtimeDir) && Directory.Exists(runtimeDir)
            ? runtimeDir
            : Path.GetFullPath(dataDir);
        var socket = Path.Combine(folder, name + ".sock");
        // Windows listens on a named pipe: the socket path's length does not count there.
        if (!OperatingSystem.IsWindows() && Encoding.UTF8.GetByteCount(socket) > MaxSocketPath) return null;
        return new CommandEndpoint(socket, Path.Combine(folder, name + ".lock"));
    }

    // FNV-1a: a command's start stays clear of the cryptography library, which costs milliseconds to load. The digits
    // are written by hand: the first use of any culture, even the invariant one, loads ICU, a few milliseconds more.
    private static string Hash(string text)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text)) hash = (hash ^ b) * 1099511628211UL;
        Span<char> digits = stackalloc char[12];
        for (var i = digits.Length - 1; i >= 0; i--, hash >>= 4) digits[i] = "0123456789abcdef"[(int)(hash & 0xf)];
        return new string(digits);
    }
}
