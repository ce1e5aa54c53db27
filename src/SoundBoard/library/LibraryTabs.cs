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
            StripButton(name, tab, h, font, () => Select(which));
        }
        if (density == null) return;
        var spacer = World.CreateObject("spacer", strip);
        var grow = spacer.AddComponent<LayoutElement>();
        grow.flexibleWidth = 1;
        grow.preferredWidth = 0;
        if (density.FitWindow)
        {
            StripButton("iconSmaller", "-", h, font, () => Resize(-16));
            StripButton("iconLarger", "+", h, font, () => Resize(16));
        }
        StripButton("density", density.FitWindow ? "Fit window" : "3 a row", h, font, () =>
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
    private void StripButton(string name, string label, float h, float font, Action press)
    {
        var obj = World.CreateObject(name, strip);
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
    }

    private void Highlight()
    {
        if (strip == null) return;
        for (var i = 0; i < strip.Children.Count && i < tabs.Count; i++)
        {
            var on = tabs[i] == current;
            var tab = strip.Children[i];
            if (tab.GetComponent<Image>() is { } image) image.color = on ? Theme.Accent : Theme.Card;
            if (tab.Find("label")?.GetComponent<Text>() is { } text) text.color = on ? Theme.TextPrimary : Theme.TextSecondary;
        }
    }
}
