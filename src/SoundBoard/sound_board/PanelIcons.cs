using System.Collections;
using Engine;

namespace SoundBoard;

/// <summary>
/// The board on the main interface object "MainUI": builds rows of three icons sized for the screen, and keeps the
/// favourites view (favourites are stored under FavsCount and favsList_i by <see cref="Prefs"/>).
/// </summary>
public sealed class PanelIcons : Component
{
    /// <summary>The favourite sound names in the order they were added; filled once per launch by <see cref="Prefs.LoadFavIcons"/>.</summary>
    public static List<string> favIcons = new();

    /// <summary>The names of the sounds on the board, in display order; each is also an icon template "Buttons/" + name.</summary>
    public List<string> buttons1 = new();

    /// <summary>One row of the grid; it lays out the icons placed in it.</summary>
    public Template? iconsRow;

    /// <summary>The container of the rows, the content of the board's scrolling area.</summary>
    public GameObject? panelIcons;

    /// <summary>The information text of an empty favourites view; hidden whenever the full board is built.</summary>
    public GameObject? textInfo;

    /// <summary>The button that opens the favourites view.</summary>
    public GameObject? displayFavsIcon;

    /// <summary>The button that returns to the full board.</summary>
    public GameObject? exitFavsIcon;

    /// <summary>
    /// Icons a row and their edge in pixels where the density setting asks for other than the shipped three a row
    /// (null: three a row at <see cref="IconSize"/>).
    /// </summary>
    public Func<(int PerRow, float Size)?>? density;

    /// <summary>Told of each icon placed on the board (the library shows a title the user gave a shipped sound).</summary>
    public Action<GameObject>? iconPlaced;

    private (int PerRow, float Size) Shape() => density?.Invoke() ?? (3, IconSize());

    /// <summary>The row being filled while the favourites view is built.</summary>
    private GameObject? iR;

    /// <summary>Which view the board shows now, so a resize can rebuild the same one.</summary>
    internal bool ShowingFavourites { get; private set; }

    protected override void OnEnable() => StartRoutine(FirstLoad());

    private IEnumerator FirstLoad()
    {
        // The pictures of the first screenful decode on a worker while the board waits to be built.
        var screenful = 3 * (int)MathF.Ceiling(Screen.height / IconSize());
        foreach (var soundName in buttons1.Take(screenful))
            if (World.Resources.Load("Buttons/" + soundName) is { } template) World.UI.PrefetchPictures(template);
        yield return new WaitForSeconds(0.1f);
        LoadIcons();
        World.LogWhenDrawn($"Whole board of {buttons1.Count} sounds drawn");
    }

    /// <summary>Rebuilds the full board.</summary>
    private void LoadIcons()
    {
        ShowingFavourites = false;
        ClearRows();
        var (perRow, s) = Shape();
        for (var i = 0; i < buttons1.Count; i += perRow)
        {
            var row = NewRow(s);
            // A list that does not fill its last row leaves that row short.
            for (var k = i; k < i + perRow && k < buttons1.Count; k++) PlaceIcon(buttons1[k], row, s);
        }
        textInfo?.SetActive(false);
    }

    /// <summary>The screen density in dots per inch, as the host reports it (the display's horizontal and vertical density averaged).</summary>
    private float GetDPI() => Screen.dpi;

    /// <summary>The icon edge: a sixth of the width on screens wider than four inches, else the width over 4.5.</summary>
    internal float IconSize() => IconSizeFor(Screen.width, GetDPI());

    internal static float IconSizeFor(int w, float d) =>
        // A density of 0 makes the width infinite inches: a wide screen.
        (float)w / d > 4 ? w / 6 : w / 4.5f;

    private void ClearRows()
    {
        if (panelIcons == null) return;
        foreach (var row in panelIcons.Children.ToArray()) World.DestroyImmediate(row);
    }

    private GameObject NewRow(float s)
    {
        var row = iconsRow!.Instantiate(World, panelIcons);
        row.Rect.SetHeight(s);
        if (density?.Invoke() != null && row.GetComponent<Engine.UI.HorizontalLayoutGroup>() is { } layout) layout.spacing = IconTemplates.IconGap(s);
        return row;
    }

    private void PlaceIcon(string soundName, GameObject row, float s)
    {
        var template = World.Resources.Load("Buttons/" + soundName);
        if (template == null)
        {
            World.Log.Info($"No icon template for '{soundName}'; it is left off the board.");
            return;
        }
        var icon = template.Instantiate(World, row);
        icon.Name = soundName;
        icon.Rect.SetSize(s, s);
        iconPlaced?.Invoke(icon);
    }

    /// <summary>Rebuilds whichever view is showing (after the window changed size).</summary>
    internal void Rebuild()
    {
        if (ShowingFavourites) LoadFavIcons();
        else LoadIcons();
    }

    /// <summary>Adds the sound to the favourites or removes it, confirms it in a pop-up and stores the list.</summary>
    public void ToggleFavsIcon(string name)
    {
        string message;
        if (favIcons.Contains(name))
        {
            favIcons.Remove(name);
            LoadFavIcons();
            message = name + " removed from favs";
        }
        else
        {
            favIcons.Add(name);
            message = name + " added to favs";
        }
        KestroPopUp.Show("Success", message);
        Prefs.SaveFavIcons();
    }

    public void DisplayFavIcons()
    {
        displayFavsIcon?.SetActive(false);
        exitFavsIcon?.SetActive(true);
        LoadFavIcons();
    }

    public void ExitFavIcons()
    {
        displayFavsIcon?.SetActive(true);
        exitFavsIcon?.SetActive(false);
        LoadIcons();
    }

    /// <summary>Builds the favourites view: the chosen icons in the order they were added, three to a row.</summary>
    public void LoadFavIcons()
    {
        ShowingFavourites = true;
        ClearRows();
        var (perRow, s) = Shape();
        if (favIcons.Count == 0)
        {
            textInfo?.SetActive(true);
            return;
        }
        var b = perRow;
        foreach (var name in favIcons)
        {
            // A stored name without a template (a lost key, a sound a later board dropped) is skipped here but kept in the list.
            if (!World.Resources.Contains("Buttons/" + name))
            {
                World.Log.Info($"Favourite '{name}' has no icon template; the favourites view leaves it out.");
                continue;
            }
            if (b % perRow == 0)
            {
                iR = NewRow(s);
            }
            PlaceIcon(name, iR!, s);
            b++;
        }
    }
}
