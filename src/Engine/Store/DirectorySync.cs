using System.Runtime.InteropServices;

namespace Engine.Store;

/// <summary>
/// Makes a rename inside a folder durable by syncing the folder itself, where the OS allows it (Linux, macOS).
/// A failure is ignored: the rename has happened, only its durability across a power cut is less certain.
/// </summary>
internal static partial class DirectorySync
{
    public static void Sync(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
