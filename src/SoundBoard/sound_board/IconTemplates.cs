using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The board's templates: "Buttons/" + name for every configured sound (its picture, clip and press behaviour) and the
/// row template. An icon is S by S; its title sits just below it, in the gap the board leaves between rows.
/// </summary>
public static class IconTemplates
{
    public const string RowPath = "Rows/iconsRow";

    /// <summary>The gap between rows: room for a title line below each icon.</summary>
    public static float RowGap(float s) => MathF.Round(MathF.Max(26, s * 0.34f));

    /// <summary>The gap between the icons of a row.</summary>
    public static float IconGap(float s) => MathF.Round(s * 0.3f);

    public static void Register(World world, AppConfig config, ClipLibrary clips)
    {
        world.Resources.Register(RowPath, BuildRow);
        var heart = new Sprite(config.Asset(config.ui.favourites));
        foreach (var (name, entry) in config.sounds)
        {
            var soundName = name;
            var picture = new Sprite(config.Asset(entry.icon));
            var title = string.IsNullOrEmpty(entry.title) ? name : entry.title;
            world.Resources.Register("Buttons/" + soundName, w => BuildIcon(w, soundName, title, picture, heart, clips)).Pictures = [picture];
        }
    }

    private static GameObject BuildRow(World world)
    {
        var row = world.CreateObject("iconsRow");
        var s = PanelIcons.IconSizeFor(world.Screen.width, world.Screen.dpi);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = IconGap(s);
        return row;
    }

    private static GameObject BuildIcon(World world, string soundName, string title, Sprite picture, Sprite heart, ClipLibrary clips)
    {
        var root = world.CreateObject(soundName);
        // A clear image makes the whole square pressable, transparent corners of the picture included; it is also the
        // ring that shows the keyboard's selection and, faintly, the pointer around the picture.
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var size = PanelIcons.IconSizeFor(world.Screen.width, world.Screen.dpi);
        var ring = MathF.Max(3, MathF.Round(size * 0.025f));
        hit.cornerRadius = MathF.Round(size * 0.2f) + ring;

        var icon = world.CreateObject("icon", root);
        icon.Rect.Stretch(ring, ring, ring, ring);
        var image = icon.AddComponent<Image>();
        image.sprite = picture;
        image.preserveAspect = true;
        image.raycastTarget = false;

        // Over the picture and under the title: the hold's fill, clipped to the part of the tile the hold has reached.
        var cue = world.CreateObject("holdCue", root);
        cue.AddComponent<RectMask>();
        var fillObject = world.CreateObject("holdFill", cue);
        fillObject.Rect.AnchorMin = new Vector2(0, 1);
        fillObject.Rect.AnchorMax = new Vector2(1, 1);
        fillObject.Rect.Pivot = new Vector2(0.5f, 1);
        var fill = fillObject.AddComponent<Image>();
        fill.raycastTarget = false;
        cue.SetActive(false);

        // The favourite's heart, on a dark disc so it reads on every tile colour, in the tile's top-right corner.
        var favMark = world.CreateObject("favMark", root);
        favMark.Rect.AnchorMin = new Vector2(HoldCue.TileTo - 0.27f, HoldCue.TileFrom);
        favMark.Rect.AnchorMax = new Vector2(HoldCue.TileTo - 0.03f, HoldCue.TileFrom + 0.24f);
        favMark.Rect.SizeDelta = Vector2.zero;
        var disc = favMark.AddComponent<Image>();
        disc.color = new Color(0.07f, 0.08f, 0.11f, 0.7f);
        disc.cornerRadius = 1000;
        disc.raycastTarget = false;
        var markHeart = world.CreateObject("favHeart", favMark);
        markHeart.Rect.AnchorMin = new Vector2(0.2f, 0.2f);
        markHeart.Rect.AnchorMax = new Vector2(0.8f, 0.82f);
        markHeart.Rect.SizeDelta = Vector2.zero;
        var heartImage = markHeart.AddComponent<Image>();
        heartImage.sprite = heart;
        heartImage.preserveAspect = true;
        heartImage.color = Theme.Favourite;
        heartImage.raycastTarget = false;
        favMark.SetActive(false);

        var label = world.CreateObject("label", root);
        label.Rect.AnchorMin = new Vector2(0, 1);
        label.Rect.AnchorMax = new Vector2(1, 1);
        label.Rect.Pivot = new Vector2(0.5f, 0);
        var s = PanelIcons.IconSizeFor(world.Screen.width, world.Screen.dpi);
        var fontSize = MathF.Round(Math.Clamp(s * 0.15f, 13, 30));
        label.Rect.SizeDelta = new Vector2(IconGap(s), fontSize * 1.4f);
        label.Rect.AnchoredPosition = new Vector2(0, fontSize * 0.3f);
        var text = label.AddComponent<Text>();
        text.text = title;
        text.fontSize = fontSize;
        text.alignment = TextAnchor.UpperCenter;
        text.color = Theme.TextSecondary;
        text.wrapText = false;
        text.richText = false;

        var button = root.AddComponent<Button>();
        button.targetGraphic = image;
        // A selected picture keeps its colours (a blue cast read as disabled); the ring and the title mark it.
        button.colors = new ColorBlock(
            Color.white,
            new Color(1f, 1f, 1f),
            new Color(0.78f, 0.78f, 0.82f),
            Color.white,
            new Color(0.6f, 0.6f, 0.6f, 0.6f),
            1f,
            0.08f);
        var focus = root.AddComponent<FocusRing>();
        focus.control = button;
        focus.ring = hit;
        focus.hover = new Color(1, 1, 1, 0.28f);
        // The top row's way up is the header's favourites button, which lies too far aside for the nearest-control rule.
        if (world.Find("header") is { } header)
            foreach (var name in new[] { "displayFavsIcon", "exitFavsIcon" })
                if (header.Find(name)?.GetComponent<Button>() is { } headerButton)
                {
                    var up = root.AddComponent<FocusNeighbours>();
                    up.atEdgeOnly = true;
                    up.up = headerButton;
                }
        var mark = root.AddComponent<IconSelectionMark>();
        mark.button = button;
        mark.label = text;
        var effect = root.AddComponent<ButtonSoundEffect>();
        effect.iconToAnimate = icon;
        // The board does not wait for decoding: an icon built before its clip is ready gets it when it is.
        effect.audioClipToPlay = clips.Loaded(soundName);
        if (effect.audioClipToPlay == null) clips.WhenLoaded(effect, soundName, effect.ClipLoaded, effect.ClipFailed);
        button.onClick.AddListener(effect.Fire);
        var hold = root.AddComponent<HoldCue>();
        hold.button = button;
        hold.effect = effect;
        hold.cue = cue;
        hold.fill = fill;
        root.AddComponent<FavouriteMark>().mark = favMark;
        return root;
    }
}
