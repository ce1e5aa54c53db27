using Engine;

namespace Platform.Ads;

/// <summary>
/// A banner's size in density-independent units (160 to the inch). <see cref="FullWidth"/> as the width means the
/// window's whole width. An anchored adaptive size picks its height from the width and the window as they are when
/// the banner is laid out, so it follows the window as it is resized or turned.
/// </summary>
public sealed record AdSize(int Width, int Height)
{
    /// <summary>As a width: the window's whole width.</summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50);

    public bool IsAnchoredAdaptive { get; private init; }

    /// <summary>The anchored adaptive banner size for <paramref name="width"/> (or <see cref="FullWidth"/>) in the window's present orientation.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        new(width, 0) { IsAnchoredAdaptive = true };

    /// <summary>Width and height in window pixels on <paramref name="screen"/>.</summary>
    public (float width, float height) InPixels(ScreenInfo screen)
    {
        var perDp = Math.Max(screen.dpi, 1) / 160f;
        var w = Width == FullWidth ? screen.width : Math.Min(Width * perDp, screen.width);
        float hDp;
        if (IsAnchoredAdaptive)
        {
            // Taller on wide windows, from 50 to 90 units; a large desktop window, whose app draws larger too, gets up to
            // twice that; never more than a sixth of the window's height.
            var widthDp = w / perDp;
            hDp = Math.Clamp(MathF.Round(widthDp / 6.4f), 50, 90) * AdLook.Scale(screen);
            hDp = Math.Max(50, Math.Min(hDp, screen.height / perDp / 6f));
        }
        else hDp = Height;
        return (w, MathF.Round(hDp * perDp));
    }
}
