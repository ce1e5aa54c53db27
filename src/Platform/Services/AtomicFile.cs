using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Files;

namespace Platform.Services;

/// <summary>
/// The services' small state files: a write goes to a temp file, is flushed to the disk and renamed over the old one, so
/// a crash leaves either the old file or the new one, never half of one. A file that cannot be read is moved aside, not
/// overwritten, so what it held can still be looked at.
/// </summary>
internal static class AtomicFile
{
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Writes <paramref name="root"/> as indented JSON ending in a line break.</summary>
    public static void WriteJson(string path, JsonNode root) => Write(path, root.ToJsonString(indented) + "\n");

    public static void Write(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The file's text, or null when there is no file. A file that is no regular file (a device, a FIFO, a folder) or is
    /// larger than <see cref="BoundedFile.ServiceStateCap"/> is not read: its text is empty, which every reader of these
    /// files takes as unreadable and moves aside.
    /// </summary>
    public static string? Read(string path)
    {
        try
        {
            return BoundedFile.ReadAllText(path, BoundedFile.ServiceStateCap);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (RefusedFileException)
        {
            return "";
        }
    }

    /// <summary>Moves an unreadable file to NAME.corrupt-UTC-TIME and returns where it went (null when it could not move).</summary>
    public static string? MoveAside(string path)
    {
        var target = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
