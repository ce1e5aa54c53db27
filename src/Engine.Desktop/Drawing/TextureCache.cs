using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Pictures loaded once by path (relative paths from the assets folder), premultiplied for alpha blending, and kept
/// no larger than they are drawn: a picture is halved while the half still covers the largest size it was drawn at,
/// so a 256-pixel icon drawn at 110 pixels holds a quarter of the memory. A larger draw later loads it again, larger.
/// </summary>
internal sealed class TextureCache(GraphicsDevice device, string assetsFolder, ILog log) : IDisposable
{
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);
    private readonly List<Texture2D> retired = new();
    private readonly Dictionary<string, Prefetched> prefetched = new(StringComparer.Ordinal);
    private Task prefetchTail = Task.CompletedTask;

    /// <summary>How long a decoded picture waits for its first draw before it is let go.</summary>
    private static readonly TimeSpan PrefetchKept = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Starts decoding a picture on a worker, so that its first draw only fits and uploads it. A picture not drawn
    /// within a couple of seconds is let go, decoded pixels and all.
    /// </summary>
    public void Prefetch(string path)
    {
        if (textures.ContainsKey(path) || prefetched.ContainsKey(path)) return;
        // One after another, not all at once: each decoding worker would keep a native heap of its own.
        var decoding = prefetchTail.ContinueWith(_ => DecodedPicture.Load(path, assetsFolder), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        prefetchTail = decoding;
        prefetched[path] = new Prefetched(decoding, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// The picture fitted to a draw of <paramref name="width"/> by <paramref name="height"/> pixels (its aspect kept
    /// within that box when <paramref name="preserveAspect"/>), or null when it cannot be loaded (logged once).
    /// </summary>
    public Texture2D? Get(string path, float width, float height, bool preserveAspect)
    {
        if (textures.TryGetValue(path, out var entry) && (entry.Texture == null || entry.Halvings <= Halvings(entry, width, height, preserveAspect)))
            return entry.Texture;
        // A prefetch still under way is awaited: it has done part of the work this draw would do.
        var picture = prefetched.Remove(path, out var early) ? early.Decoding.GetAwaiter().GetResult() : DecodedPicture.Load(path, assetsFolder);
        if (picture.Error != null)
        {
            if (entry == null) log.Error(picture.Error);
            // A larger copy that cannot be read is not tried again on every draw: the one loaded before stays.
            textures[path] = entry == null ? new Entry(null, 0, 0, 0) : entry with { Halvings = 0 };
            return entry?.Texture;
        }
        var fresh = new Entry(null, picture.Width, picture.Height, 0);
        var halvings = Halvings(fresh, width, height, preserveAspect);
        if (entry != null) halvings = Math.Min(halvings, entry.Halvings - 1);
        var fitted = picture.Halved(halvings);
        var texture = new Texture2D(device, fitted.Width, fitted.Height);
        texture.SetData(fitted.Pixels);
        // The old texture may be in the batch being drawn; it goes once the frame is drawn.
        if (entry?.Texture != null) retired.Add(entry.Texture);
        textures[path] = fresh with { Texture = texture, Halvings = halvings };
        return texture;
    }

    /// <summary>Frees the textures replaced during the frame just drawn.</summary>
    public void EndFrame()
    {
        foreach (var t in retired) t.Dispose();
        retired.Clear();
        if (prefetched.Count == 0) return;
        foreach (var (path, p) in prefetched)
            if (p.Decoding.IsCompleted && Stopwatch.GetElapsedTime(p.Since) > PrefetchKept) prefetched.Remove(path);
    }

    private static int Halvings(Entry e, float width, float height, bool preserveAspect) =>
        Halvings(e.SourceWidth, e.SourceHeight, width, height, preserveAspect);

    /// <summary>How many times a source picture can be halved and still cover the drawn size.</summary>
    internal static int Halvings(int sourceWidth, int sourceHeight, float width, float height, bool preserveAspect)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || !(width > 0) || !(height > 0)) return 0;
        var sx = width / sourceWidth;
        var sy = height / sourceHeight;
        if (preserveAspect) sx = sy = MathF.Min(sx, sy);
        var needW = MathF.Ceiling(sourceWidth * sx);
        var needH = MathF.Ceiling(sourceHeight * sy);
        var t = 0;
        while ((sourceWidth >> (t + 1)) >= needW && (sourceHeight >> (t + 1)) >= needH && (sourceWidth >> (t + 1)) > 0) t++;
        return t;
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var e in textures.Values) e.Texture?.Dispose();
        textures.Clear();
    }

    private sealed record Entry(Texture2D? Texture, int SourceWidth, int SourceHeight, int Halvings);

    private sealed record Prefetched(Task<DecodedPicture> Decoding, long Since);
}
