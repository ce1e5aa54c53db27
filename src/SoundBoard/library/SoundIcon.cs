using System.Security.Cryptography;
using Engine.Files;
using StbImageSharp;

namespace SoundBoard;

/// <summary>
/// A picture the user gave a sound as its icon: a PNG or JPEG, told by its bytes, read whole to prove it decodes, and
/// copied into the library folder under the SHA-256 of its content as the sounds are (the same picture twice is one file).
/// </summary>
public static class SoundIcon
{
    /// <summary>The largest side a picture may have: a larger one would take hundreds of MiB decoded.</summary>
    public const int MaxSide = 4096;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".jpe"];

    /// <summary>
    /// Whether a dropped file is meant as a picture, by its name: sniffing every dropped file's bytes would open FIFOs
    /// and devices on the main thread. <see cref="Adopt"/> then tells it by its content.
    /// </summary>
    public static bool LooksLikePicture(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>
    /// Copies the picture into the library folder and returns its file, relative to the data folder
    /// (library/&lt;hash&gt;.png); null with the reason when it is not a picture that can be shown.
    /// </summary>
    public static string? Adopt(LibraryStore store, string path, out string? reason)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, BoundedFile.PictureCap);
        }
        catch (RefusedFileException e)
        {
            reason = $"{name}: {e.Message}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"{name}: cannot be read ({e.Message})";
            return null;
        }
        var extension = KindOf(bytes);
        if (extension == null)
        {
            reason = $"{name}: not a PNG or JPEG picture";
            return null;
        }
        if (extension == ".jpg" && !WholeJpeg(bytes))
        {
            reason = $"{name}: the picture is damaged (its JPEG segments are cut short)";
            return null;
        }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { Width: > 0, Height: > 0 } size) throw new InvalidOperationException("no picture size");
            if (size.Width > MaxSide || size.Height > MaxSide)
            {
                reason = $"{name}: the picture is {size.Width}x{size.Height}; at most {MaxSide}x{MaxSide} can be an icon";
                return null;
            }
            // Decoded whole once, so a damaged file is told now rather than drawn as nothing.
            _ = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            reason = $"{name}: the picture is damaged ({e.Message})";
            return null;
        }
        var id = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var file = LibraryStore.FileNameFor(id, extension);
        try
        {
            var full = Path.Combine(store.DataFolder, file);
            if (!File.Exists(full))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                Engine.Store.AtomicFile.Replace(full, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"{name}: cannot be copied into the library folder ({e.Message})";
            return null;
        }
        reason = null;
        return file;
    }

    /// <summary>
    /// Whether a JPEG's header segments all lie within the file, a frame header comes before the scan and the file
    /// ends with its end marker. The decoder reads zeros past the end of a cut file and can loop on them for ever.
    /// </summary>
    private static bool WholeJpeg(byte[] b)
    {
        if (b.Length < 4 || b[^2] != 0xFF || b[^1] != 0xD9) return false;
        var at = 2;
        var frame = false;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return false;
            var marker = b[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                at += 2;
                continue;
            }
            var length = (b[at + 2] << 8) | b[at + 3];
            if (length < 2 || at + 2 + length > b.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC)) frame = true;
            if (marker == 0xDA) return frame;
            at += 2 + length;
        }
        return false;
    }

    /// <summary>".png" or ".jpg" by the file's first bytes; null for anything else.</summary>
    private static string? KindOf(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg";
        return null;
    }
}
