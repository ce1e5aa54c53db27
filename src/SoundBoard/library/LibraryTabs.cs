using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The tabs under the header, shown once the library holds a sound: the shipped board, Favourites (the board's own
/// favourites view, as the header's button shows it), My sounds, and one per category of the user's. The header's
/// favourites buttons keep working and the tabs follow them.
/// </summary>
public sealed class LibraryTabs : Component
{
    public const string BoardTab = "Board";
    public const string FavouritesTab = "Favourites";
    public const string MySoundsTab = "My sounds";

    public PanelIcons? board;
    public LibraryStore? store;
    public LibraryGrid? grid;

    /// <summary>The shipped sounds, for the categories that hold some of them.</summary>
    public AppConfig? config;

    /// <summary>The board's own view ("scrollView" and "textInfo" of MainUI), hidden while a library tab shows.</summary>
    public GameObject? boardView;
    public GameObject? boardInfo;
    public GameObject? mainUI;
    public GameObject? libraryUI;

    /// <summary>The strip's row of tab buttons.</summary>
    public GameObject? strip;

    /// <summary>The density setting, switched at the strip's right end; <see cref="densityChanged"/> lays the views out anew.</summary>
    public BoardDensity? density;
    public Action? densityChanged;

    private readonly List<string> tabs = new();
    private string current = BoardTab;
    private bool followedFavourites;
    private float stripHeight;
    private GameObject? tabRow;
    private TabRowScroll? scroller;

    /// <summary>The tab showing: one of the constants or a category's name.</summary>
    public string Current => current;

    public IReadOnlyList<string> Tabs => tabs;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        // The header's favourites buttons switch the board's view on their own; the tabs follow.
        if (board == null) return;
        if (board.ShowingFavourites != followedFavourites)
        {
            followedFavourites = board.ShowingFavourites;
            if (followedFavourites && current != FavouritesTab) Select(FavouritesTab);
            else if (!followedFavourites && current == FavouritesTab) Select(BoardTab);
        }
    }

    /// <summary>The tabs anew from the library (after an import, a removal, a category change), keeping the one showing if it is still there.</summary>
    public void Refresh()
    {
        tabs.Clear();
        tabs.AddRange([BoardTab, FavouritesTab, MySoundsTab]);
        if (store != null)
            tabs.AddRange(store.Sounds.Select(s => s.category).Concat(store.ShippedCategories().Values).Where(c => c.Length > 0)
                .Distinct(StringComparer.Ordinal).Order(StringComparer.CurrentCultureIgnoreCase));
        BuildStrip();
        if (!tabs.Contains(current)) current = BoardTab;
        Select(current);
    }

    /// <summary>Shows a tab; the tab's number (1-9) does the same from the keyboard.</summary>
    public void Select(string tab)
    {
        if (!tabs.Contains(tab)) return;
        current = tab;
        var library = tab is not (BoardTab or FavouritesTab);
        if (tab == FavouritesTab && board != null && !board.ShowingFavourites) board.DisplayFavIcons();
        if (tab == BoardTab && board != null && board.ShowingFavourites) board.ExitFavIcons();
        followedFavourites = board?.ShowingFavourites ?? false;
        boardView?.SetActive(!library);
        if (library) boardInfo?.SetActive(false);
        else if (board?.ShowingFavourites == true) boardInfo?.SetActive(PanelIcons.favIcons.Count == 0);
        libraryUI?.SetActive(library);
        if (library) grid?.Show(ItemsOf(tab));
        Highlight();
    }

    /// <summary>Search results in place of the tab's view (the tab stays the one highlighted).</summary>
    public void ShowResults(IEnumerable<BoardItem> results)
    {
        boardView?.SetActive(false);
        boardInfo?.SetActive(false);
        libraryUI?.SetActive(true);
        grid?.Show(results, ringFirst: true);
    }

    /// <summary>Selects the tab at a 1-based position, as Ctrl+1..9 do.</summary>
    public void SelectNumber(int n)
    {
        if (n >= 1 && n <= tabs.Count) Select(tabs[n - 1]);
    }

    /// <summary>A library tab's sounds: every own sound (My sounds), or a category's own and shipped sounds.</summary>
    public IEnumerable<BoardItem> ItemsOf(string tab)
    {
        var sounds = store?.Sounds ?? [];
        if (tab == MySoundsTab) return sounds.Select(BoardItem.Of);
        var categories = store?.ShippedCategories() ?? new Dictionary<string, string>();
        var shipped = config == null
            ? []
            : config.buttons1.Where(n => categories.GetValueOrDefault(n) == tab).Select(n => BoardItem.Shipped(config, n, store)).OfType<BoardItem>();
        return shipped.Concat(sounds.Where(s => s.category == tab).Select(BoardItem.Of));
    }

    /// <summary>The strip's height: 0 while it is hidden (the library is empty), so the board keeps the shipped layout.</summary>
    public float StripHeight => stripHeight;

    /// <summary>Puts the board and the library's view below the header and the strip (again after the header was resized).</summary>
    public void Place(float hh)
    {
        var show = store != null && store.Count > 0;
        stripHeight = show ? MathF.Round(Math.Clamp(hh * 0.62f, 36, 64)) : 0;
        if (strip != null)
        {
            strip.SetActive(show);
            strip.Rect.SizeDelta = new Vector2(0, stripHeight);
            strip.Rect.AnchoredPosition = new Vector2(0, hh);
        }
        mainUI?.Rect.Stretch(top: hh + stripHeight);
        libraryUI?.Rect.Stretch(top: hh + stripHeight);
        if (!show && current is not (BoardTab or FavouritesTab)) Select(BoardTab);
    }

    private void BuildStrip()
    {
        if (strip == null) return;
        foreach (var child in strip.Children.ToArray()) World.DestroyImmediate(child);
        var h = MathF.Max(strip.Rect.Size.y, 36);
        var font = MathF.Round(h * 0.4f);
        // The tabs sit in a view of their own that takes the room the density control leaves, and slide in it where
        // there are more than fit, instead of being squeezed until their names run together.
        var view = World.CreateObject("tabsView", strip);
        view.AddComponent<Image>().color = Color.clear;
        view.AddComponent<RectMask>();
        var fill = view.AddComponent<LayoutElement>();
        fill.flexibleWidth = 1;
        fill.preferredWidth = 0;
        fill.preferredHeight = MathF.Round(h * 0.72f);
        var row = World.CreateObject("tabsRow", view);
        row.Rect.AnchorMin = new Vector2(0, 0);
        row.Rect.AnchorMax = new Vector2(0, 1);
        row.Rect.Pivot = new Vector2(0, 0.5f);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        var gap = strip.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 8;
        layout.spacing = gap;
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        scroller = view.AddComponent<TabRowScroll>();
        scroller.row = row.Rect;
        tabRow = row;
        float width = 0;
        foreach (var tab in tabs)
        {
            var name = tab switch
            {
                BoardTab => "tabBoard",
                FavouritesTab => "tabFavourites",
                MySoundsTab => "tabMySounds",
                _ => "tabCategory",
            };
            var which = tab;
            width += StripButton(row, name, tab, h, font, () => Select(which)) + (width > 0 ? gap : 0);
        }
        row.Rect.SizeDelta = new Vector2(width, 0);
        scroller.rowWidth = width;
        if (density == null) return;
        if (density.FitWindow)
        {
            StripButton(strip, "iconSmaller", "-", h, font, () => Resize(-16));
            StripButton(strip, "iconLarger", "+", h, font, () => Resize(16));
        }
        StripButton(strip, "density", density.FitWindow ? "Fit window" : "3 a row", h, font, () =>
        {
            density.FitWindow = !density.FitWindow;
            BuildStrip();
            Highlight();
            densityChanged?.Invoke();
        });
    }

    private void Resize(float by)
    {
        if (density == null) return;
        density.IconSize += by;
        densityChanged?.Invoke();
    }

    // A rounded button of the strip, as wide as its label (a long category name is cut at 24 characters' width).
    private float StripButton(GameObject parent, string name, string label, float h, float font, Action press)
    {
        var obj = World.CreateObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.color = Theme.Card;
        image.cornerRadius = h * 0.3f;
        var le = obj.AddComponent<LayoutElement>();
        le.preferredWidth = MathF.Round(Math.Clamp(label.Length, 2, 24) * font * 0.62f + font * 1.6f);
        le.preferredHeight = MathF.Round(h * 0.72f);
        var holder = World.CreateObject("label", obj);
        holder.Rect.Stretch(left: font * 0.6f, right: font * 0.6f);
        holder.AddComponent<RectMask>();
        var text = holder.AddComponent<Text>();
        text.text = label;
        text.fontSize = font;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Theme.TextSecondary;
        text.wrapText = false;
        text.richText = false;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => press());
        return le.preferredWidth;
    }

    private void Highlight()
    {
        if (tabRow == null) return;
        var gap = tabRow.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 8;
        float x = 0;
        for (var i = 0; i < tabRow.Children.Count && i < tabs.Count; i++)
        {
            var on = tabs[i] == current;
            var tab = tabRow.Children[i];
            if (tab.GetComponent<Image>() is { } image) image.color = on ? Theme.Accent : Theme.Card;
            if (tab.Find("label")?.GetComponent<Text>() is { } text) text.color = on ? Theme.TextPrimary : Theme.TextSecondary;
            var w = tab.GetComponent<LayoutElement>()?.preferredWidth ?? 0;
            // Ctrl+digit may pick a tab out of sight: it slides in.
            if (on) scroller?.Reveal(x, x + w);
            x += w + gap;
        }
    }
}
