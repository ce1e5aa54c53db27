using Engine.Files;
using StbImageSharp;

namespace Engine.Desktop.Drawing;

/// <summary>A decoded picture, premultiplied RGBA rows top first; <see cref="Error"/> says why there are no pixels.</summary>
internal sealed record DecodedPicture(int Width, int Height, byte[] Pixels, string? Error)
{
    /// <summary>The picture file (a relative path from the assets folder), or one with the reason it cannot be read.</summary>
    public static DecodedPicture Load(string path, string assetsFolder)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(assetsFolder, path);
        try
        {
            var image = ImageResult.FromMemory(BoundedFile.ReadAllBytes(full, BoundedFile.PictureCap), ColorComponents.RedGreenBlueAlpha);
            var p = image.Data;
            for (var i = 0; i < p.Length; i += 4)
            {
                var a = p[i + 3];
                if (a == 255) continue;
                p[i] = (byte)((p[i] * a + 127) / 255);
                p[i + 1] = (byte)((p[i + 1] * a + 127) / 255);
                p[i + 2] = (byte)((p[i + 2] * a + 127) / 255);
            }
            return new DecodedPicture(image.Width, image.Height, p, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException or IndexOutOfRangeException)
        {
            return new DecodedPicture(0, 0, [], $"Picture '{full}' cannot be loaded: {e.Message}");
        }
    }

    /// <summary>
    /// The picture halved <paramref name="times"/> times by averaging each 2x2 block (an odd last row or column is
    /// dropped), which keeps it sharp when drawn at a fraction of its size, as no mipmaps are made.
    /// </summary>
    public DecodedPicture Halved(int times)
    {
        var (w, h, p) = (Width, Height, Pixels);
        for (var t = 0; t < times && w >= 2 && h >= 2; t++)
        {
            var (hw, hh) = (w / 2, h / 2);
            var q = new byte[hw * hh * 4];
            for (var y = 0; y < hh; y++)
            {
                var r0 = 2 * y * w * 4;
                var r1 = r0 + w * 4;
                var o = y * hw * 4;
                for (var x = 0; x < hw; x++)
                {
                    var i = 8 * x;
                    for (var c = 0; c < 4; c++)
                        q[o + 4 * x + c] = (byte)((p[r0 + i + c] + p[r0 + i + 4 + c] + p[r1 + i + c] + p[r1 + i + 4 + c] + 2) / 4);
                }
            }
            (w, h, p) = (hw, hh, q);
        }
        return new DecodedPicture(w, h, p, Error);
    }
}
