using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// A picture the user gave a sound, drawn as the shipped icons and the drawn tiles are: inside the margin they keep
/// for their shadow, with their rounded corners (the window rounds the picture's pixels once, when it loads it). It is
/// shown once the window has it decoded, so no frame waits on a large picture; until then the icon stays as it was.
/// </summary>
public sealed class GivenPicture : Component
{
    /// <summary>The tile's margin and corner radius as fractions of the icon's side, as in the shipped pictures.</summary>
    public const float Margin = 10f / 256, Corner = 54f / 256;

    private Image? image;
    private float shownFor = -1;

    /// <summary>Shows the picture at <paramref name="path"/> on <paramref name="image"/>, an icon of about <paramref name="edge"/> pixels.</summary>
    public static void Show(Image image, string path, float edge)
    {
        var ready = image.World.UI.PreparePicture(path, new Vector2(edge, edge));
        if (ready.IsCompletedSuccessfully) Apply(image, path, edge);
        else image.RunAsync(_ => ready, () => Apply(image, path, edge), _ => Apply(image, path, edge));
    }

    private static void Apply(Image image, string path, float edge)
    {
        image.sprite = new Sprite(path);
        // Rounded from its first draw, which the window readied: a plain first draw would load it again to round it.
        image.cornerRadius = edge * Corner;
        image.color = image.color with { r = 1, g = 1, b = 1 };
        var rect = image.rectTransform;
        if (image.GetComponent<GivenPicture>() is { } made)
        {
            made.shownFor = -1;
            return;
        }
        // The inset grows with the icon: anchors rather than pixels, the icon's own inset scaled to fit inside.
        var delta = rect.SizeDelta;
        rect.AnchorMin = new Vector2(Margin, Margin);
        rect.AnchorMax = new Vector2(1 - Margin, 1 - Margin);
        rect.SizeDelta = delta * (1 - 2 * Margin);
        rect.AnchoredPosition *= 1 - 2 * Margin;
        var corners = image.gameObject.AddComponent<GivenPicture>();
        corners.image = image;
    }

    // The corner follows the laid-out size (a resize, a density change); set only when that changes.
    protected override void LateUpdate()
    {
        if (image == null) return;
        var side = MathF.Min(gameObject.Rect.WorldRect.width, gameObject.Rect.WorldRect.height);
        if (side <= 0 || side == shownFor) return;
        shownFor = side;
        image.cornerRadius = side * Corner / (1 - 2 * Margin);
    }
}
