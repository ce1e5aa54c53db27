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

    /// <summary>How long a decoded picture waits for its first draw, from the end of its decoding, before it is let go.</summary>
    private static readonly TimeSpan PrefetchKept = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Starts decoding a picture on a worker, so that its first draw only fits and uploads it; with the size it will be
    /// drawn at, it is halved there too. A picture not drawn within a couple of seconds is let go, decoded pixels and
    /// all. The task ends once the picture is ready to draw.
    /// </summary>
    public Task Prefetch(string path, float width = 0, float height = 0)
    {
        if (textures.ContainsKey(path)) return Task.CompletedTask;
        if (prefetched.TryGetValue(path, out var started)) return started.Decoding;
        // One after another, not all at once: each decoding worker would keep a native heap of its own.
        var decoding = prefetchTail.ContinueWith(_ => Fitted(DecodedPicture.Load(path, assetsFolder), width, height), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        prefetchTail = decoding;
        prefetched[path] = new Prefetched(decoding);
        return decoding;
    }

    // Halved on the worker as far as the size hint allows (aspect kept, the safe guess for either kind of draw).
    private static FittedPicture Fitted(DecodedPicture picture, float width, float height)
    {
        var halvings = picture.Error == null ? Halvings(picture.Width, picture.Height, width, height, true) : 0;
        return new FittedPicture(picture.Halved(halvings), picture.Width, picture.Height, halvings, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// The picture fitted to a draw of <paramref name="width"/> by <paramref name="height"/> pixels (its aspect kept
    /// within that box when <paramref name="preserveAspect"/>), its corners rounded to <paramref name="cornerRadius"/>
    /// drawn pixels, or null when it cannot be loaded (logged once).
    /// </summary>
    public Texture2D? Get(string path, float width, float height, bool preserveAspect, float cornerRadius = 0)
    {
        // A rounded copy is kept apart from the plain one; a new radius (after a resize) makes it again.
        var radius = cornerRadius >= 0.5f ? MathF.Round(cornerRadius * 2) / 2 : 0;
        var key = radius > 0 ? path + "\u0001rounded" : path;
        var found = textures.TryGetValue(key, out var entry);
        if (found && (entry!.Texture == null || (entry.Halvings <= Halvings(entry, width, height, preserveAspect) && entry.Radius == radius)))
            return entry.Texture;
        // Only the radius changed (the picture was laid out at another size): rounded again from the pixels kept.
        if (found && entry!.Unrounded != null && entry.Halvings <= Halvings(entry, width, height, preserveAspect))
            return Upload(key, entry.Unrounded, entry with { Radius = radius }, width, height, entry);
        int Most(int sourceWidth, int sourceHeight)
        {
            var most = Halvings(sourceWidth, sourceHeight, width, height, preserveAspect);
            // Loaded again for a larger draw: at least once less halved than before.
            if (entry?.Texture != null && entry.Radius == radius) most = Math.Min(most, entry.Halvings - 1);
            return Math.Max(0, most);
        }
        // A prefetch still under way is awaited: it has done part of the work this draw would do.
        var source = prefetched.Remove(path, out var early) ? early.Decoding.GetAwaiter().GetResult() : null;
        // One halved further than this draw allows (its size hint was smaller) is loaded again whole.
        if (source == null || (source.Picture.Error == null && source.Halvings > Most(source.SourceWidth, source.SourceHeight)))
            source = Fitted(DecodedPicture.Load(path, assetsFolder), 0, 0);
        var picture = source.Picture;
        if (picture.Error != null)
        {
            if (entry == null) log.Error(picture.Error);
            // A larger copy that cannot be read is not tried again on every draw: the one loaded before stays.
            textures[key] = entry == null ? new Entry(null, 0, 0, 0, radius, null) : entry with { Halvings = 0, Radius = radius };
            return entry?.Texture;
        }
        var halvings = Most(source.SourceWidth, source.SourceHeight);
        var fitted = picture.Halved(halvings - source.Halvings);
        return Upload(key, fitted, new Entry(null, source.SourceWidth, source.SourceHeight, halvings, radius, null), width, height, entry);
    }

    // Makes the texture of a fitted picture, its corners rounded as the entry says; a rounded one keeps the fitted
    // pixels (a fraction of the picture, no larger than drawn), so a new radius needs no new decoding.
    private Texture2D Upload(string key, DecodedPicture fitted, Entry made, float width, float height, Entry? replaced)
    {
        var shown = made.Radius > 0 ? fitted.Rounded(made.Radius / MathF.Min(width / fitted.Width, height / fitted.Height)) : fitted;
        var texture = new Texture2D(device, shown.Width, shown.Height);
        texture.SetData(shown.Pixels);
        // The old texture may be in the batch being drawn; it goes once the frame is drawn.
        if (replaced?.Texture != null) retired.Add(replaced.Texture);
        textures[key] = made with { Texture = texture, Unrounded = made.Radius > 0 ? fitted : null };
        return texture;
    }

    /// <summary>Frees the textures replaced during the frame just drawn.</summary>
    public void EndFrame()
    {
        foreach (var t in retired) t.Dispose();
        retired.Clear();
        if (prefetched.Count == 0) return;
        foreach (var (path, p) in prefetched)
            // Timed from the end of the decoding: a large picture may take longer to decode than it is kept.
            if (p.Decoding.IsCompletedSuccessfully && Stopwatch.GetElapsedTime(p.Decoding.Result.Done) > PrefetchKept) prefetched.Remove(path);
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

    private sealed record Entry(Texture2D? Texture, int SourceWidth, int SourceHeight, int Halvings, float Radius, DecodedPicture? Unrounded);

    private sealed record Prefetched(Task<FittedPicture> Decoding);

    /// <summary>A decoded picture halved <see cref="Halvings"/> times from its source size, decoded at the timestamp <see cref="Done"/>.</summary>
    private sealed record FittedPicture(DecodedPicture Picture, int SourceWidth, int SourceHeight, int Halvings, long Done);
}
