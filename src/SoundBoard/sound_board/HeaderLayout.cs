using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Sizes the main screen's header anew for a header height once a resized window has settled: the bar, the title and
/// its type, the square buttons at the right, and the board below it, as <see cref="HeaderParts"/> built them, so the
/// header grows and shrinks with the board and the options panel instead of keeping the first window's size.
/// </summary>
internal static class HeaderLayout
{
    public static void Apply(GameObject header, GameObject mainUI, float hh)
    {
        header.Rect.SizeDelta = new Vector2(0, hh);
        mainUI.Rect.Stretch(top: hh);
        var (size, gap, edge) = HeaderParts.Measures(hh);
        if (header.Find("title") is { } title)
        {
            title.Rect.Stretch(left: edge, right: edge + 2 * size + gap);
            if (title.GetComponent<Text>() is { } t) t.fontSize = MathF.Round(hh * 0.36f);
        }
        Button(header.Find("optionsButton"), size, edge);
        Button(header.Find("displayFavsIcon"), size, edge + gap + size);
        Button(header.Find("exitFavsIcon"), size, edge + gap + size);
    }

    private static void Button(GameObject? obj, float size, float fromRight)
    {
        if (obj != null) HeaderParts.Place(obj, size, fromRight, 0.22f);
    }
}
