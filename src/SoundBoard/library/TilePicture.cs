using Engine;
using StbImageWriteSharp;

namespace SoundBoard;

/// <summary>
/// The picture of a sound without one: a rounded tile in the title's colours, light at the top left and deep at the
/// bottom right, with a soft shadow, and the sound's waveform in white across it, drawn as the shipped icons are
/// (256 px, the tile 236 px with 54 px corners). Written once as a PNG beside the library's files; a title change
/// draws it anew and deletes the one drawn before.
/// </summary>
public static class TilePicture
{
    public const int Size = 256;
    private const int Tile = 236;
    private const float Corner = 54;

    /// <summary>The picture's path for a sound and title (the title's colour is in the name, so a renamed sound gets a new one).</summary>
    public static string PathFor(LibraryStore store, LibrarySound sound) =>
        Path.Combine(store.Folder, "tiles", $"{sound.id[..16]}-{(int)TitleColour.Hue(sound.Title)}.png");

    /// <summary>Deletes the pictures drawn for a sound, under every title it had.</summary>
    public static void Forget(LibraryStore store, LibrarySound sound)
    {
        var folder = Path.Combine(store.Folder, "tiles");
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var drawn in Directory.EnumerateFiles(folder, $"{sound.id[..16]}-*.png")) Engine.Store.AtomicFile.TryDelete(drawn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A renamed sound's earlier pictures, once its new one is written: kept only where a listed sound still shows one
    // (another sound whose id starts alike). Its waveform picture ("-wave.png") is no tile, so it stays.
    private static void ForgetEarlier(LibraryStore store, LibrarySound sound, string kept)
    {
        try
        {
            var prefix = sound.id[..16] + "-";
            string[]? shown = null;
            foreach (var drawn in Directory.EnumerateFiles(Path.GetDirectoryName(kept)!, prefix + "*.png"))
            {
                var hue = Path.GetFileNameWithoutExtension(drawn)[prefix.Length..].TrimStart('-');
                if (drawn == kept || hue.Length == 0 || !hue.All(char.IsAsciiDigit)) continue;
                shown ??= store.Sounds.Select(s => PathFor(store, s)).ToArray();
                if (!shown.Contains(drawn)) Engine.Store.AtomicFile.TryDelete(drawn);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The picture, drawn now if it is not there yet; null when it cannot be written.</summary>
    public static string? Ensure(LibraryStore store, LibrarySound sound)
    {
        var path = PathFor(store, sound);
        if (File.Exists(path)) return path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Rented: a picture's 256 KB would be a large-object allocation each, and a scroll through thousands of
            // tiles would set off full collections that pause the main thread.
            var pixels = System.Buffers.ArrayPool<byte>.Shared.Rent(Size * Size * 4);
            try
            {
                Draw(sound.Title, sound.peaks, pixels);
                var part = path + $".{Environment.CurrentManagedThreadId}.tmp";
                using (var stream = File.Create(part)) new ImageWriter().WritePng(pixels, Size, Size, ColorComponents.RedGreenBlueAlpha, stream);
                File.Move(part, path, overwrite: true);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(pixels);
            }
            ForgetEarlier(store, sound, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Draws the picture's pixels into <paramref name="px"/> (at least Size x Size x 4 bytes), RGBA, row by row from the top.</summary>
    public static void Draw(string title, byte[] peaks, byte[] px)
    {
        var (top, bottom) = TitleColour.Gradient(title);
        Array.Clear(px, 0, Size * Size * 4);
        var off = (Size - Tile) / 2f;
        const float shadowDrop = 3;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance outside the rounded rectangle (negative inside), for smooth edges and the shadow.
                var d = RoundedDistance(x + 0.5f - off, y + 0.5f - off, Tile, Corner);
                var ds = RoundedDistance(x + 0.5f - off, y + 0.5f - off - shadowDrop, Tile, Corner);
                var shadow = 0.3f * Math.Clamp(1 - (ds + 4) / 8, 0, 1);
                var cover = Math.Clamp(0.5f - d, 0, 1);
                var t = Math.Clamp((x - off + y - off) / (2f * Tile), 0, 1);
                var c = Color.Lerp(top, bottom, t);
                Blend(px, x, y, new Color(0, 0, 0, 1), shadow * (1 - cover));
                Blend(px, x, y, c, cover);
            }
        }
        DrawWave(px, peaks, off);
    }

    private static void DrawWave(byte[] px, byte[] peaks, float off)
    {
        if (peaks.Length == 0) return;
        const int bars = 18;
        var left = off + Tile * 0.16f;
        var width = Tile * 0.68f;
        var mid = Size / 2f;
        var most = Tile * 0.30f;
        var step = width / bars;
        var loudest = Math.Max((byte)1, peaks.Max());
        for (var b = 0; b < bars; b++)
        {
            var from = b * peaks.Length / bars;
            var to = Math.Max(from + 1, (b + 1) * peaks.Length / bars);
            var peak = 0;
            for (var i = from; i < to && i < peaks.Length; i++) peak = Math.Max(peak, peaks[i]);
            // Scaled to the loudest stretch, with a floor so silence still shows as a line.
            var h = Math.Max(4f, most * MathF.Sqrt(peak / (float)loudest));
            var x0 = left + b * step + step * 0.18f;
            var x1 = left + (b + 1) * step - step * 0.18f;
            FillRounded(px, x0, mid - h, x1, mid + h + 3, new Color(0, 0, 0, 1), 0.18f);
            FillRounded(px, x0, mid - h, x1, mid + h, Color.white, 0.95f);
        }
    }

    private static void FillRounded(byte[] px, float x0, float y0, float x1, float y1, Color c, float alpha)
    {
        var r = (x1 - x0) / 2;
        for (var y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
        {
            for (var x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                if (x < 0 || y < 0 || x >= Size || y >= Size) continue;
                var d = RoundedDistance(x + 0.5f - x0, y + 0.5f - y0, x1 - x0, r, y1 - y0);
                Blend(px, x, y, c, alpha * Math.Clamp(0.5f - d, 0, 1));
            }
        }
    }

    // Signed distance from a point to a rounded rectangle at the origin.
    private static float RoundedDistance(float x, float y, float w, float r, float h = -1)
    {
        if (h < 0) h = w;
        var qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        var qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static void Blend(byte[] px, int x, int y, Color c, float alpha)
    {
        if (alpha <= 0) return;
        var i = (y * Size + x) * 4;
        var da = px[i + 3] / 255f;
        var oa = alpha + da * (1 - alpha);
        if (oa <= 0) return;
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.r : k == 1 ? c.g : c.b;
            var dst = px[i + k] / 255f;
            px[i + k] = (byte)Math.Clamp(MathF.Round((src * alpha + dst * da * (1 - alpha)) / oa * 255), 0, 255);
        }
        px[i + 3] = (byte)Math.Clamp(MathF.Round(oa * 255), 0, 255);
    }
}
