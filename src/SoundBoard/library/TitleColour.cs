using Engine;

namespace SoundBoard;

/// <summary>
/// The colour of a drawn tile, from its title: the same title always gets the same hue, and the hues are those that
/// carry white well, as the shipped icons' are (olive and lime left out).
/// </summary>
public static class TitleColour
{
    // The shipped icons' palette, in degrees.
    private static readonly int[] hues = [4, 24, 44, 145, 172, 192, 212, 232, 258, 284, 328];

    /// <summary>The hue in degrees.</summary>
    public static float Hue(string title)
    {
        // FNV-1a over the folded title: stable across runs and machines, unlike string.GetHashCode.
        var hash = 2166136261u;
        foreach (var c in SoundTitleMatch.Fold(title))
        {
            hash ^= c;
            hash *= 16777619u;
        }
        var pick = hues[hash % (uint)hues.Length];
        // A small shift within the pick keeps two titles of one hue apart.
        return pick + (hash >> 16) % 9 - 4;
    }

    /// <summary>The light top-left and deep bottom-right colours of a tile.</summary>
    public static (Color Top, Color Bottom) Gradient(string title)
    {
        var h = Hue(title) / 360f;
        var deg = h * 360;
        var dark = deg is >= 60 and <= 175 ? 0.08f : deg is >= 35 and < 60 ? 0.03f : 0f;
        return (Hls(h, 0.62f - dark, deg is >= 35 and < 60 ? 0.80f : 0.72f), Hls((h + 0.025f) % 1, 0.42f - dark, 0.74f));
    }

    private static Color Hls(float h, float l, float s)
    {
        var q = l < 0.5f ? l * (1 + s) : l + s - l * s;
        var p = 2 * l - q;
        return new Color(Channel(p, q, h + 1f / 3), Channel(p, q, h), Channel(p, q, h - 1f / 3));
    }

    private static float Channel(float p, float q, float t)
    {
        t = (t % 1 + 1) % 1;
        if (t < 1f / 6) return p + (q - p) * 6 * t;
        if (t < 0.5f) return q;
        if (t < 2f / 3) return p + (q - p) * (2f / 3 - t) * 6;
        return p;
    }
}
