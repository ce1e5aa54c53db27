using Engine;

namespace SoundBoard;

/// <summary>The app's own stored preferences: the favourites, kept under "FavsCount" and "favsList_" + index.</summary>
public static class Prefs
{
    /// <summary>Appends the stored favourites to <see cref="PanelIcons.favIcons"/>; a missing entry reads as the empty name.</summary>
    public static void LoadFavIcons()
    {
        var store = World.Current!.Prefs;
        var n = store.GetInt("FavsCount", 0);
        for (var i = 0; i < n; i++) PanelIcons.favIcons.Add(store.GetString("favsList_" + i, ""));
    }

    /// <summary>Writes the favourites through the store's ordinary writes; the store's own flushing puts them on disk.</summary>
    public static void SaveFavIcons()
    {
        var store = World.Current!.Prefs;
        var list = PanelIcons.favIcons;
        store.SetInt("FavsCount", list.Count);
        for (var i = 0; i < list.Count; i++) store.SetString("favsList_" + i, list[i]);
    }
}
