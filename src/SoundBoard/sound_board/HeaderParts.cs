using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The parts of a header bar, shared by the main screen's header and the options panel's, so the panel's close button
/// sits exactly where the options button was: the bar, its top line, the title and the square glyph buttons.
/// </summary>
internal static class HeaderParts
{
    /// <summary>A header's measures for its height: the buttons' size, the gap around them and the inset from the window's edge.</summary>
    public static (float size, float gap, float edge) Measures(float hh)
    {
        var size = MathF.Round(hh * 0.72f);
        var gap = MathF.Round((hh - size) / 2);
        // The title keeps the same distance from the left edge as the buttons keep from the right one.
        var edge = MathF.Round(gap * 1.6f);
        return (size, gap, edge);
    }

    /// <summary>The bar across the bottom of the parent's rectangle, <paramref name="hh"/> high, with a hairline along its top.</summary>
    public static GameObject Bar(World world, GameObject parent, string name, string lineName, float hh)
    {
        var header = world.CreateObject(name, parent);
        header.Rect.AnchorMin = new Vector2(0, 0);
        header.Rect.AnchorMax = new Vector2(1, 0);
        header.Rect.Pivot = new Vector2(0.5f, 0);
        header.Rect.SizeDelta = new Vector2(0, hh);
        var line = world.CreateObject(lineName, header);
        line.Rect.AnchorMin = new Vector2(0, 1);
        line.Rect.AnchorMax = new Vector2(1, 1);
        line.Rect.Pivot = new Vector2(0.5f, 1);
        line.Rect.SizeDelta = new Vector2(0, 1);
        line.AddComponent<Image>().color = Theme.HeaderLine;
        return header;
    }

    public static Text Title(World world, GameObject header, string name, string text, float hh, float left, float right)
    {
        var title = world.CreateObject(name, header);
        title.Rect.Stretch(left: left, right: right);
        var t = title.AddComponent<Text>();
        t.text = text;
        t.fontSize = MathF.Round(hh * 0.36f);
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleLeft;
        t.color = Theme.TextPrimary;
        t.wrapText = false;
        return t;
    }

    /// <summary>
    /// A square button on a card-coloured face, <paramref name="fromRight"/> from the header's right edge, showing the
    /// picture tinted, inset by <paramref name="inset"/> of its size. Its own image is the focus ring around the face.
    /// </summary>
    public static Button GlyphButton(World world, GameObject header, string name, string picture, Color tint, float size, float fromRight,
        float inset)
    {
        var obj = world.CreateObject(name, header);
        obj.Rect.AnchorMin = new Vector2(1, 0.5f);
        obj.Rect.AnchorMax = new Vector2(1, 0.5f);
        obj.Rect.Pivot = new Vector2(1, 0.5f);
        var ring = obj.AddComponent<Image>();
        ring.color = Color.clear;
        var face = world.CreateObject("face", obj);
        face.Rect.Stretch();
        var bg = face.AddComponent<Image>();
        bg.color = Theme.Card;
        var glyph = world.CreateObject("glyph", obj);
        var g = glyph.AddComponent<Image>();
        g.sprite = new Sprite(picture);
        g.preserveAspect = true;
        g.color = tint;
        g.raycastTarget = false;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = Theme.FaceColors;
        var focus = obj.AddComponent<FocusRing>();
        focus.ring = ring;
        focus.control = button;
        Place(obj, size, fromRight, inset);
        return button;
    }

    /// <summary>Sizes a glyph button built by <see cref="GlyphButton"/> for a header's measures.</summary>
    public static void Place(GameObject obj, float size, float fromRight, float inset)
    {
        obj.Rect.SizeDelta = new Vector2(size, size);
        obj.Rect.AnchoredPosition = new Vector2(-fromRight, 0);
        var r = MathF.Max(2, MathF.Round(size * 0.06f));
        if (obj.GetComponent<Image>() is { } ring) ring.cornerRadius = size * 0.28f + r;
        if (obj.Find("face") is { } face)
        {
            face.Rect.Stretch(r, r, r, r);
            if (face.GetComponent<Image>() is { } bg) bg.cornerRadius = size * 0.28f;
        }
        obj.Find("glyph")?.Rect.Stretch(size * inset, size * inset, size * inset, size * inset);
    }
}
