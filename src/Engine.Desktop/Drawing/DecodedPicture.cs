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

    /// <summary>
    /// The picture with its corners rounded to <paramref name="radius"/> pixels: what falls outside is made clear and
    /// the edge is smoothed over a pixel. Done once when a picture is loaded for a rounded draw, never per frame.
    /// </summary>
    public DecodedPicture Rounded(float radius)
    {
        radius = MathF.Min(radius, MathF.Min(Width, Height) / 2f);
        if (radius < 0.5f || Pixels.Length == 0) return this;
        var p = (byte[])Pixels.Clone();
        var reach = (int)MathF.Ceiling(radius);
        for (var y = 0; y < Height; y++)
        {
            // Only the corner squares are touched: the rest of the picture lies inside.
            var cy = MathF.Max(radius - (y + 0.5f), (y + 0.5f) - (Height - radius));
            if (cy <= 0) continue;
            for (var x = 0; x < Width; x++)
            {
                if (x == reach && Width - reach > x) x = Width - reach;
                var cx = MathF.Max(radius - (x + 0.5f), (x + 0.5f) - (Width - radius));
                if (cx <= 0) continue;
                var cover = Math.Clamp(radius - MathF.Sqrt(cx * cx + cy * cy) + 0.5f, 0, 1);
                if (cover >= 1) continue;
                // Premultiplied: every channel scales with the coverage.
                var i = (y * Width + x) * 4;
                for (var c = 0; c < 4; c++) p[i + c] = (byte)MathF.Round(p[i + c] * cover);
            }
        }
        return new DecodedPicture(Width, Height, p, Error);
    }
}
