using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The "My sounds" view (and each category's): the sounds as drawn tiles, three a row at the board's icon size, their
/// titles under them, in a scrolling area that builds only the rows in sight (and one either side), so a library of
/// thousands costs what a screenful does. A sound whose file is gone or cannot be played is dimmed with the reason.
/// </summary>
public sealed class LibraryGrid : Component
{
    public LibraryStore? store;
    public LibraryPlayer? player;
    public ScrollRect? scroll;
    public GameObject? content;

    /// <summary>Called with a sound when its tile asks for the sound's panel.</summary>
    public Action<LibrarySound>? openPanel;

    /// <summary>Tiles a row; 3 as the shipped board, more when the density setting fits the window.</summary>
    public int perRow = 3;

    /// <summary>The tile's edge; 0 takes the board's icon size for the window.</summary>
    public float tileSize;

    private List<BoardItem> shown = new();
    private int highlighted = -1;
    private readonly Dictionary<int, GameObject> rows = new();
    private float s;
    private float gap;
    private float top;
    private int builtFrom = -1;
    private int builtTo = -1;
    private TileDrawer? drawer;

    /// <summary>Plays a shipped sound's item (search results hold them too).</summary>
    public Action<string>? playShipped;

    /// <summary>The edge of a tile as last laid out, in pixels.</summary>
    public float TileEdge => s;

    /// <summary>The items shown, in order.</summary>
    public IReadOnlyList<BoardItem> Shown => shown;

    /// <summary>The item ringed as the one Enter plays (search results), or -1.</summary>
    public int Highlighted => highlighted;

    /// <summary>Shows these sounds from the top.</summary>
    public void Show(IEnumerable<LibrarySound> sounds) => Show(sounds.Select(BoardItem.Of));

    /// <summary>Shows these items from the top, the first ringed when <paramref name="ringFirst"/>.</summary>
    public void Show(IEnumerable<BoardItem> items, bool ringFirst = false)
    {
        shown = items.ToList();
        highlighted = ringFirst && shown.Count > 0 ? 0 : -1;
        if (scroll != null) scroll.verticalNormalizedPosition = 0;
        Relayout();
    }

    /// <summary>Builds the rows anew (after a resize, a density change or a change of a sound's title).</summary>
    public void Relayout()
    {
        foreach (var row in rows.Values) World.DestroyImmediate(row);
        rows.Clear();
        builtFrom = builtTo = -1;
        s = tileSize > 0 ? tileSize : PanelIcons.IconSizeFor(Screen.width, Screen.dpi);
        gap = IconTemplates.RowGap(s);
        top = MathF.Round(s * 0.2f);
        var count = RowCount;
        var height = count == 0 ? 0 : top + count * (s + gap) + MathF.Round(s * 0.2f);
        if (content != null) content.Rect.SizeDelta = new Vector2(0, height);
        if (scroll != null) scroll.scrollSensitivity = MathF.Round((s + gap) / 2);
        World.MarkLayoutDirty();
        BuildVisible();
    }

    private int RowCount => (shown.Count + perRow - 1) / Math.Max(1, perRow);

    protected override void LateUpdate() => BuildVisible();

    protected override void OnDestroy() => drawer?.Dispose();

    private void BuildVisible()
    {
        if (content == null || scroll == null || !gameObject.ActiveInHierarchy) return;
        var view = scroll.gameObject.Rect.Size.y;
        if (view <= 0) view = Screen.height;
        var scrolled = scroll.verticalNormalizedPosition * scroll.scrollRange;
        var pitch = s + gap;
        var from = Math.Max(0, (int)MathF.Floor((scrolled - top) / pitch) - 1);
        var to = Math.Min(RowCount - 1, (int)MathF.Ceiling((scrolled + view - top) / pitch) + 1);
        if (from == builtFrom && to == builtTo) return;
        foreach (var r in rows.Keys.Where(r => r < from || r > to).ToArray())
        {
            World.DestroyImmediate(rows[r]);
            rows.Remove(r);
        }
        for (var r = from; r <= to; r++)
            if (!rows.ContainsKey(r)) rows[r] = BuildRow(r);
        builtFrom = from;
        builtTo = to;
    }

    private GameObject BuildRow(int r)
    {
        var row = World.CreateObject("libraryRow", content);
        row.Rect.AnchorMin = new Vector2(0, 0);
        row.Rect.AnchorMax = new Vector2(1, 0);
        row.Rect.Pivot = new Vector2(0.5f, 0);
        row.Rect.SizeDelta = new Vector2(0, s);
        row.Rect.AnchoredPosition = new Vector2(0, top + r * (s + gap));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = IconTemplates.IconGap(s);
        for (var i = r * perRow; i < Math.Min(shown.Count, (r + 1) * perRow); i++) BuildTile(row, shown[i], i);
        return row;
    }

    private void BuildTile(GameObject row, BoardItem item, int index)
    {
        var sound = item.Sound;
        var root = World.CreateObject(item.Name, row);
        root.Rect.SetSize(s, s);
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        var ring = World.CreateObject("ring", root);
        ring.Rect.Stretch(-s * 0.06f, -s * 0.06f, -s * 0.06f, -s * 0.06f);
        var ringImage = ring.AddComponent<Image>();
        ringImage.color = Theme.Accent;
        ringImage.cornerRadius = s * 0.26f;
        ringImage.raycastTarget = false;
        ring.SetActive(index == highlighted);

        var icon = World.CreateObject("icon", root);
        icon.Rect.Stretch();
        var image = icon.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        LibraryTile? drawing = null;
        var given = sound?.icon ?? (sound == null ? store?.ShippedSettings(item.Name).icon : null);
        if (given != null && store != null)
        {
            // The tile's colour shows while the window readies a picture it has not drawn yet.
            image.color = TitleColour.Gradient(item.Title).Top;
            image.cornerRadius = s * 0.2f;
            GivenPicture.Show(image, Path.Combine(store.DataFolder, given), s);
        }
        else if (item.Picture != null) image.sprite = new Sprite(item.Picture);
        else if (store != null && sound != null && File.Exists(TilePicture.PathFor(store, sound)))
            image.sprite = new Sprite(TilePicture.PathFor(store, sound), TilePicture.Size, TilePicture.Size);
        else
        {
            // Drawn by the grid's drawer: a tile's picture takes milliseconds, and a scroll may bring a row of them into sight.
            image.color = TitleColour.Gradient(item.Title).Top;
            image.cornerRadius = s * 0.2f;
            drawing = root.AddComponent<LibraryTile>();
        }

        var label = World.CreateObject("label", root);
        label.Rect.AnchorMin = new Vector2(0, 1);
        label.Rect.AnchorMax = new Vector2(1, 1);
        label.Rect.Pivot = new Vector2(0.5f, 0);
        var fontSize = MathF.Round(Math.Clamp(s * 0.15f, 13, 30));
        // As wide as the tile and a quarter of the gaps beside it: half a gap stays clear between two long titles.
        label.Rect.SizeDelta = new Vector2(IconTemplates.IconGap(s) * 0.5f, fontSize * 1.4f);
        label.Rect.AnchoredPosition = new Vector2(0, fontSize * 0.3f);
        label.AddComponent<RectMask>();
        var text = label.AddComponent<Text>();
        text.fontSize = fontSize;
        text.text = Shortened(text, item.Title, s + IconTemplates.IconGap(s) * 0.5f);
        text.alignment = TextAnchor.UpperCenter;
        text.color = Theme.TextSecondary;
        text.wrapText = false;
        text.richText = false;

        var problem = sound == null ? null : store?.Problem(sound) ?? (player != null && player.Failures.TryGetValue(sound.id, out var why) ? why : null);
        if (problem != null) Dim(root, image, problem);

        var button = root.AddComponent<Button>();
        button.targetGraphic = image;
        button.colors = new ColorBlock(Color.white, new Color(1f, 1f, 1f), new Color(0.78f, 0.78f, 0.82f),
            ColorBlock.defaultColorBlock.selectedColor, new Color(0.6f, 0.6f, 0.6f, 0.6f), 1f, 0.08f);
        var tile = drawing ?? root.AddComponent<LibraryTile>();
        tile.item = item;
        tile.grid = this;
        button.onClick.AddListener(tile.Press);
        if (drawing != null && store != null && sound != null)
        {
            var library = store;
            drawer ??= new TileDrawer(library);
            var pictures = drawer;
            tile.RunAsync(ct => pictures.Draw(sound, ct), path =>
            {
                if (path == null) return;
                image.cornerRadius = 0;
                // Dimmed since it was asked for, when a play found its file broken meanwhile.
                image.color = root.Find("problem") != null ? Dimmed : Color.white;
                image.sprite = new Sprite(path, TilePicture.Size, TilePicture.Size);
            });
        }
    }

    private static readonly Color Dimmed = new(1, 1, 1, 0.3f);
    private static readonly ApproximateTextMeasurer Approximate = new();

    // A title wider than its box ends in an ellipsis instead of a cut letter, so it reads as cut.
    private string Shortened(Text text, string title, float width)
    {
        var measurer = World.UI.Measurer ?? Approximate;
        if (measurer.Measure(text, title, float.PositiveInfinity).x <= width) return title;
        // The longest start that fits with the ellipsis, found by halving: a title from a file may be long.
        int lo = 0, hi = title.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measurer.Measure(text, string.Concat(title.AsSpan(0, mid).TrimEnd(), "…"), float.PositiveInfinity).x <= width) lo = mid;
            else hi = mid - 1;
        }
        // Not between the two halves of a surrogate pair.
        if (lo > 0 && char.IsHighSurrogate(title[lo - 1])) lo--;
        return string.Concat(title.AsSpan(0, lo).TrimEnd(), "…");
    }

    // The tile of a sound that cannot play: its picture faded, the reason over it.
    private void Dim(GameObject root, Image image, string problem)
    {
        image.color = Dimmed;
        var note = root.Find("problem") ?? World.CreateObject("problem", root);
        note.Rect.Stretch(s * 0.08f, s * 0.08f, s * 0.08f, s * 0.08f);
        if (note.GetComponent<RectMask>() == null) note.AddComponent<RectMask>();
        var t = note.GetComponent<Text>() ?? note.AddComponent<Text>();
        t.text = problem;
        t.fontSize = MathF.Round(Math.Clamp(s * 0.1f, 11, 18));
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Theme.TextPrimary;
        t.wrapText = true;
        t.richText = false;
    }

    /// <summary>Dims the tile in sight of a sound just found unplayable, with the reason (tiles built later read it themselves).</summary>
    public void MarkFailed(LibrarySound sound)
    {
        var problem = store?.Problem(sound) ?? (player != null && player.Failures.TryGetValue(sound.id, out var why) ? why : null);
        if (problem == null) return;
        foreach (var row in rows.Values)
            foreach (var tile in row.Children)
                if (tile.GetComponent<LibraryTile>()?.item?.Sound?.id == sound.id && tile.Find("icon")?.GetComponent<Image>() is { } image)
                    Dim(tile, image, problem);
    }

    /// <summary>The tile's object name: "sound-" and the start of the sound's content hash.</summary>
    public static string TileName(LibrarySound sound) => "sound-" + sound.id[..12];

    internal void Press(BoardItem item)
    {
        if (item.Sound != null) player?.Press(item.Sound);
        else playShipped?.Invoke(item.Name);
    }

    internal void OpenPanel(BoardItem item)
    {
        if (item.Sound != null) openPanel?.Invoke(item.Sound);
    }

    /// <summary>Rings the item at <paramref name="index"/> (clamped to the items shown) and scrolls it into sight.</summary>
    public void Highlight(int index)
    {
        if (shown.Count == 0) return;
        highlighted = Math.Clamp(index, 0, shown.Count - 1);
        foreach (var row in rows.Values)
            foreach (var tile in row.Children)
                tile.Find("ring")?.SetActive(tile.GetComponent<LibraryTile>()?.item == shown[highlighted]);
        Reveal(highlighted);
    }

    /// <summary>Plays the ringed item, as a press would.</summary>
    public void PressHighlighted()
    {
        if (highlighted >= 0 && highlighted < shown.Count) Press(shown[highlighted]);
    }

    /// <summary>Scrolls so that the sound at <paramref name="index"/> of the shown ones is in sight.</summary>
    public void Reveal(int index)
    {
        if (scroll == null || scroll.scrollRange <= 0 || index < 0) return;
        var y = top + index / perRow * (s + gap);
        var view = scroll.gameObject.Rect.Size.y;
        var at = scroll.verticalNormalizedPosition * scroll.scrollRange;
        if (y < at) at = y - top;
        else if (y + s + gap > at + view) at = y + s + gap - view;
        scroll.verticalNormalizedPosition = at / scroll.scrollRange;
    }
}
