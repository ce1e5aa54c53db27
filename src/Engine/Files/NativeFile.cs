using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Files;

/// <summary>
/// The Linux calls behind <see cref="BoundedFile"/>: an open that never waits (O_NONBLOCK, so a FIFO without a writer
/// or a reader opens or fails at once) and the file's type and size from the open descriptor (statx, whose layout is
/// the same on every architecture), so what is read is what was checked.
/// </summary>
internal static partial class NativeFile
{
    private const int ORdOnly = 0x0;
    private const int OWrOnly = 0x1;
    private const int OCreat = 0x40;
    private const int OTrunc = 0x200;
    private const int OAppend = 0x400;
    private const int FGetFl = 3;
    private const int FSetFl = 4;
    private const int ONonBlock = 0x800;
    private const int ONoFollow = 0x20000;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    /// <summary>Opens for reading without waiting; the descriptor is closed when the handle is.</summary>
    public static SafeFileHandle OpenRead(string path) => Open(path, ORdOnly | ONonBlock | OCloExec, 0);

    /// <summary>Opens for appending, creating the file, never through a symbolic link and without waiting.</summary>
    public static SafeFileHandle OpenAppend(string path) =>
        Open(path, OWrOnly | OCreat | OAppend | ONonBlock | ONoFollow | OCloExec, Convert.ToInt32("644", 8));

    /// <summary>
    /// Creates or empties a file for writing without waiting: a FIFO without a reader fails at once
    /// (<see cref="RefusedFileException"/>) instead of blocking the open. Writes on the handle block as usual.
    /// </summary>
    public static SafeFileHandle OpenWriteNoWait(string path)
    {
        var handle = Open(path, OWrOnly | OCreat | OTrunc | ONonBlock | OCloExec, Convert.ToInt32("644", 8));
        var fd = (int)handle.DangerousGetHandle();
        var flags = fcntl(fd, FGetFl, 0);
        if (flags < 0 || fcntl(fd, FSetFl, flags & ~ONonBlock) < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Error(errno, path);
        }
        return handle;
    }

    /// <summary>The type bits of the file's mode (S_IFMT) and its size.</summary>
    public static (int type, long size) Stat(SafeFileHandle handle)
    {
        var buffer = new byte[256];
        int rc;
        unsafe
        {
            fixed (byte* b = buffer) rc = statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, b);
        }
        if (rc != 0) throw Error(Marshal.GetLastPInvokeError(), "");
        var mode = BitConverter.ToUInt16(buffer, 0x1C);
        return (mode & 0xF000, BitConverter.ToInt64(buffer, 0x28));
    }

    public static string TypeName(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    public const int RegularType = 0x8000;

    public const int CharacterDeviceType = 0x2000;

    private static SafeFileHandle Open(string path, int flags, int mode)
    {
        var fd = open(path, flags, mode);
        if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static Exception Error(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'.", path),
        20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        // ELOOP from O_NOFOLLOW, ENXIO from a FIFO without a reader.
        40 => new RefusedFileException(path, "a symbolic link"),
        6 => new RefusedFileException(path, "a FIFO without a reader"),
        _ => new IOException($"'{path}': {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    private static bool Probe()
    {
        try
        {
            using var h = OpenRead("/");
            Stat(h);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
