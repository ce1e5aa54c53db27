using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The header's search field (Ctrl+F or /): as the user types, the tab showing is filtered by title, case and accents
/// ignored (<see cref="SoundTitleMatch"/>), and the results show in the library's grid, shipped and own sounds alike.
/// Up and Down move the ring through the results, Enter plays the ringed one, Escape clears the field and leaves it.
/// </summary>
public sealed class LibrarySearch : Component
{
    public TextField? searchField;
    public LibraryTabs? tabs;
    public LibraryGrid? grid;
    public AppConfig? config;
    public ClipLibrary? clips;

    /// <summary>The header's title, hidden while the field shows in its place.</summary>
    public GameObject? title;

    private string lastTab = "";
    private List<BoardItem> items = new();
    private List<string> folded = new();

    /// <summary>The query typed; empty while not searching.</summary>
    public string Query => searchField?.text ?? "";

    public bool Searching => Query.Length > 0;

    /// <summary>Shows the field and puts the caret in it.</summary>
    public void Open()
    {
        if (searchField == null) return;
        searchField.gameObject.SetActive(true);
        title?.SetActive(false);
        searchField.Select();
    }

    /// <summary>Up and Down while the field edits: the ring moves through the results.</summary>
    public bool Move(int by)
    {
        if (searchField == null || !searchField.isFocused || !Searching || grid == null) return false;
        grid.Highlight(grid.Highlighted + by);
        return true;
    }

    public void Changed(string query)
    {
        if (tabs == null || grid == null) return;
        if (query.Length == 0)
        {
            tabs.Select(tabs.Current);
            return;
        }
        if (lastTab != tabs.Current || items.Count == 0)
        {
            lastTab = tabs.Current;
            items = ItemsOf(tabs.Current);
            folded = items.Select(i => SoundTitleMatch.Fold(i.Title)).ToList();
        }
        var found = SoundTitleMatch.Filter(folded, query);
        tabs.ShowResults(found.Select(i => items[i]));
    }

    /// <summary>Enter in the field: the ringed result plays.</summary>
    public void Submitted(string query)
    {
        if (Searching) grid?.PressHighlighted();
        searchField?.Select();
    }

    /// <summary>The field lost the caret: with nothing typed, the title comes back.</summary>
    public void Ended(string query)
    {
        if (query.Length > 0 || searchField == null) return;
        searchField.gameObject.SetActive(false);
        title?.SetActive(true);
    }

    /// <summary>The library changed: the next keystroke reads the sounds anew.</summary>
    public void Invalidate() => items.Clear();

    private List<BoardItem> ItemsOf(string tab)
    {
        if (tab is LibraryTabs.BoardTab or LibraryTabs.FavouritesTab)
        {
            var names = tab == LibraryTabs.BoardTab ? config?.buttons1 ?? [] : PanelIcons.favIcons;
            return config == null ? [] : names.Select(n => BoardItem.Shipped(config, n, tabs?.store)).OfType<BoardItem>().ToList();
        }
        return tabs!.ItemsOf(tab).ToList();
    }

    /// <summary>Plays a shipped sound from a search result, as its icon would.</summary>
    public void PlayShipped(string name)
    {
        if (clips?.Loaded(name) is not { } clip) return;
        if (LibraryPlayer.Instance?.PressShipped(name, clip) != true) Kestro2DSoundManager.PlaySFX(clip);
    }
}
