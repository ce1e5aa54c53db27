using Engine;

namespace SoundBoard;

/// <summary>The app's own stored preferences: the favourites, kept under "FavsCount" and "favsList_" + index.</summary>
public static class Prefs
{
    /// <summary>
    /// Appends the stored favourites to <see cref="PanelIcons.favIcons"/>; a missing entry reads as the empty name.
    /// Every favourite is a key of its own, so a count beyond the keys the store holds is damage: it is logged and
    /// only the entries that can be there are read, so a damaged count never costs more than the stored file holds.
    /// </summary>
    public static void LoadFavIcons()
    {
        var world = World.Current!;
        var store = world.Prefs;
        var n = store.GetInt("FavsCount", 0);
        var held = store.Count;
        if (n > held)
        {
            var stated = n;
            n = held;
            while (n > 0 && !store.HasKey("favsList_" + (n - 1))) n--;
            world.Log.Error($"Favourites: \"FavsCount\" is {stated}, more than the {held} entries stored; the {n} that can be there are read.");
        }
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
