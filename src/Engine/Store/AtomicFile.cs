using System.Globalization;

namespace Engine.Store;

/// <summary>
/// Whole-file writes that a crash cannot leave half done, and damaged files set aside without losing them: the
/// preference store and the sound library keep their files this way.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <c>path.tmp</c>, flushes it to the disk and renames it over
    /// <paramref name="path"/>, the previous file staying as <c>path.bak</c>; the folder is then synced where the OS
    /// allows. On failure the temp file is removed and the exception passes on; <paramref name="path"/> is untouched.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var tempPath = path + ".tmp";
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
                File.Replace(tempPath, path, path + ".bak", ignoreMetadataErrors: true);
            else
                File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tempPath);
            throw;
        }
        DirectorySync.Sync(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Renames a damaged file to <c>file.corrupt-YYYYMMDDTHHMMSSZ</c> (with -2, -3... when that name is taken; nothing
    /// is ever overwritten). Returns the new path, or null when the file could not be moved.
    /// </summary>
    public static string? MoveAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 1; n < 1000; n++)
        {
            var target = n == 1 ? $"{file}.corrupt-{stamp}" : $"{file}.corrupt-{stamp}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(file, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Deletes a file if it is there; a failure is ignored (a leftover is harmless where this is used).</summary>
    public static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
