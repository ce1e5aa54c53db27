using System.Text;

namespace Engine.Files;

/// <summary>
/// Every file the app reads is read through here, with a cap that fits what the file holds. A file larger than its cap,
/// or one that is neither a regular file nor a character device (a FIFO, a folder, a socket, a disk), is refused with a
/// <see cref="RefusedFileException"/>, a regular file before anything is read, a character device (/dev/zero) once it
/// has given more than the cap; nothing is opened in a way that waits (a FIFO for a writer, a terminal for a key).
/// A missing file is a <see cref="FileNotFoundException"/>, as from <see cref="File.ReadAllBytes"/>.
/// </summary>
public static class BoundedFile
{
    /// <summary>prefs.json and its backup.</summary>
    public const long PreferencesCap = 8 << 20;

    /// <summary>The app config.</summary>
    public const long ConfigCap = 4 << 20;

    /// <summary>The online services' state files (a player id, kept settings, consents).</summary>
    public const long ServiceStateCap = 1 << 20;

    /// <summary>A picture file (an icon, a button, a house ad).</summary>
    public const long PictureCap = 32 << 20;

    /// <summary>A font file.</summary>
    public const long FontCap = 32 << 20;

    /// <summary>A sound clip's file.</summary>
    public const long ClipCap = 64 << 20;

    /// <summary>A small list or settings file beside the assets (the house ads' list, a sound library's settings).</summary>
    public const long ListCap = 1 << 20;

    /// <summary>The whole file, refused beyond <paramref name="cap"/> bytes or when it is no regular file.</summary>
    public static byte[] ReadAllBytes(string path, long cap)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!NativeFile.Available) return ReadManaged(path, cap);
        using var handle = NativeFile.OpenRead(path);
        var (type, size) = NativeFile.Stat(handle);
        // A character device is read as far as the cap and no further, without waiting (the descriptor does not block):
        // /dev/zero is then refused as too large, /dev/null reads empty, a terminal with nothing typed is an error.
        if (type == NativeFile.CharacterDeviceType)
        {
            using var device = new FileStream(handle, FileAccess.Read, 1);
            return ReadUpTo(device, path, cap);
        }
        if (type != NativeFile.RegularType) throw new RefusedFileException(path, $"not a regular file ({NativeFile.TypeName(type)})");
        if (size > cap) throw new RefusedFileException(path, $"larger than {cap} bytes");
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        return ReadUpTo(stream, path, cap, size);
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark dropped), refused as <see cref="ReadAllBytes"/> refuses.</summary>
    public static string ReadAllText(string path, long cap)
    {
        var bytes = ReadAllBytes(path, cap);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// A stream appending to <paramref name="path"/> (made when missing), never through a symbolic link and never waiting
    /// on a FIFO; anything but a regular file is refused.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!NativeFile.Available)
        {
            if (File.GetAttributes(path).HasFlag(FileAttributes.ReparsePoint)) throw new RefusedFileException(path, "a symbolic link");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        var handle = NativeFile.OpenAppend(path);
        try
        {
            var (type, _) = NativeFile.Stat(handle);
            if (type != NativeFile.RegularType) throw new RefusedFileException(path, $"not a regular file ({NativeFile.TypeName(type)})");
            return new FileStream(handle, FileAccess.Write, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Where the descriptor's type cannot be asked (Windows, macOS): folders and devices are refused by their attributes.
    private static byte[] ReadManaged(string path, long cap)
    {
        var attributes = File.GetAttributes(path);
        if (attributes.HasFlag(FileAttributes.Directory)) throw new RefusedFileException(path, "not a regular file (a folder)");
        if (attributes.HasFlag(FileAttributes.Device)) throw new RefusedFileException(path, "not a regular file (a device)");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > cap) throw new RefusedFileException(path, $"larger than {cap} bytes");
        return ReadUpTo(stream, path, cap);
    }

    // One byte more than the cap is asked for, so a file that grew since its size was read is refused too. A file whose
    // size is known is read straight into an array of that size, so a large one is held once, not twice.
    private static byte[] ReadUpTo(Stream stream, string path, long cap, long knownSize = -1)
    {
        if (knownSize > 0)
        {
            var whole = new byte[knownSize];
            var filled = 0;
            int got;
            while (filled < whole.Length && (got = stream.Read(whole, filled, whole.Length - filled)) > 0) filled += got;
            if (filled < whole.Length) return whole[..filled];
            var probe = new byte[1];
            if (stream.Read(probe, 0, 1) == 0) return whole;
            if (knownSize + 1 > cap) throw new RefusedFileException(path, $"larger than {cap} bytes");
            // It grew while it was read: the rest is read as from a stream of unknown size.
            using var rest = new MemoryStream();
            rest.Write(whole);
            rest.Write(probe);
            stream.CopyTo(rest);
            if (rest.Length > cap) throw new RefusedFileException(path, $"larger than {cap} bytes");
            return rest.ToArray();
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > cap) throw new RefusedFileException(path, $"larger than {cap} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
