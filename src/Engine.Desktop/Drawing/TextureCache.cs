using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>Pictures loaded once by path (relative paths from the assets folder), premultiplied for alpha blending.</summary>
internal sealed class TextureCache(GraphicsDevice device, string assetsFolder, ILog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>The picture, or null when it cannot be loaded (logged once).</summary>
    public Texture2D? Get(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(assetsFolder, path);
        try
        {
            using var stream = File.OpenRead(full);
            t = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            log.Error($"Picture '{full}' cannot be loaded: {e.Message}");
            t = null;
        }
        textures[path] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) t?.Dispose();
        textures.Clear();
    }
}
