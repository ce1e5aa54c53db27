using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>The SDK's own drawing pieces: the "Ad" badge, round buttons, labels, the creative's picture.</summary>
internal static class AdLook
{
    public static readonly Color Badge = Color.FromBytes(247, 196, 64);
    public static readonly Color BadgeText = Color.FromBytes(30, 30, 30);
    public static readonly Color Light = Color.FromBytes(245, 246, 250);

    /// <summary>The size unit of the SDK's controls: 1 on a phone-sized window, up to 2 on a large one.</summary>
    public static float Scale(ScreenInfo s) => Math.Clamp(Math.Min(s.width, s.height) / 540f, 1f, 2f);

    public static GameObject Child(GameObject parent, string name)
    {
        var o = parent.World.CreateObject(name, parent);
        return o;
    }

    public static void Place(GameObject o, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = o.Rect;
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Child(parent, name);
        var t = o.AddComponent<Text>();
        t.richText = false;
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        return t;
    }

    /// <summary>The "Ad" badge every ad carries, in the top-left corner of <paramref name="parent"/>.</summary>
    public static GameObject AdBadge(GameObject parent, float scale, Vector2 inset)
    {
        var badge = Child(parent, "adBadge");
        Place(badge, new Vector2(0, 0), new Vector2(0, 0), inset, new Vector2(34 * scale, 22 * scale));
        var img = badge.AddComponent<Image>();
        img.color = Badge;
        img.raycastTarget = false;
        var t = Label(badge, "adBadgeText", "Ad", 15 * scale, BadgeText);
        t.fontStyle = FontStyle.Bold;
        t.gameObject.Rect.Stretch();
        ScaleBadge(badge, scale);
        return badge;
    }

    /// <summary>Gives a badge the corner and letter size of <paramref name="scale"/>, as when it was made at it.</summary>
    public static void ScaleBadge(GameObject badge, float scale)
    {
        if (badge.GetComponent<Image>() is { } img) img.cornerRadius = 4 * scale;
        if (badge.GetComponentInChildren<Text>() is { } t) t.fontSize = 15 * scale;
    }

    public static Button RoundButton(GameObject parent, string name, string text, float diameter, Action onClick)
    {
        var o = Child(parent, name);
        o.Rect.SizeDelta = new Vector2(diameter, diameter);
        var img = o.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0.6f);
        img.cornerRadius = diameter / 2;
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var t = Label(o, name + "Text", text, diameter * 0.8f, Light);
        t.fontStyle = FontStyle.Bold;
        t.gameObject.Rect.Stretch();
        return b;
    }

    /// <summary>The creative's picture over <paramref name="o"/>'s rectangle, or its headline when it has none.</summary>
    public static void Picture(GameObject o, AdCreative creative, float textSize)
    {
        var img = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        if (creative.Picture != null)
        {
            img.sprite = new Sprite(creative.Picture, creative.PictureWidth, creative.PictureHeight);
            img.preserveAspect = true;
            img.color = Color.white;
        }
        else
        {
            img.sprite = null;
            img.color = Color.clear;
        }
        var headline = o.Find("headline")?.GetComponent<Text>();
        if (creative.Picture == null)
        {
            headline ??= Label(o, "headline", "", textSize, Light);
            headline.gameObject.Rect.Stretch(8, 4, 8, 4);
            headline.text = creative.Headline;
            headline.fontSize = textSize;
        }
        else if (headline != null) headline.text = "";
    }
}
