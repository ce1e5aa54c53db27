/*
 * Follows the favourites from a long press or a direct toggle to the in-memory list, the
 * preference store and the favourites view. The store holds a count under "FavsCount" and one name
 * per index under "favsList_0" onwards. Tests that look at stored values pass in their own store,
 * so they can inspect it, fill it beforehand or hand it to a second board as a restart.
 */
using Engine.Store;

namespace SoundBoard.Tests.Board;

public class FavouritesTests
{
    /// <summary>
    /// Reads the last child of the popup service, which is the newest window. It needs a popup
    /// still open, so call it before the popups are closed.
    /// </summary>
    private static (string title, string message, int buttons) NewestPopup()
    {
        var service = KestroPopUp.Instance!;
        var window = service.gameObject.Children[^1].GetComponent<KestroPopUpStd>()!;
        return (window.textTitle!.text, window.textMessage!.text, window.ReturnNoOfActiveButtons());
    }

    [Fact]
    public void On_a_fresh_install_the_favourites_view_shows_only_the_information_text()
    {
        var store = new MemoryPreferenceStore();
        using var f = new BoardFixture(prefs: store);
        // Opening the board must not write a count by itself.
        Assert.False(store.HasKey("FavsCount"));
        f.Host.Click("displayFavsIcon");
        Assert.Empty(f.Rows.Children);
        Assert.True(f.Board.textInfo!.ActiveSelf);
        Assert.False(f.Board.displayFavsIcon!.ActiveSelf);
        Assert.True(f.Board.exitFavsIcon!.ActiveSelf);
        Assert.Equal("Favourites", f.Host.TextOf("title"));
        f.Host.Click("exitFavsIcon");
        Assert.Equal("Sound Board", f.Host.TextOf("title"));
        // Back on the board, the button that opens the favourites is there again in place of the one that leaves them.
        Assert.True(f.Board.displayFavsIcon!.ActiveSelf);
        Assert.False(f.Board.exitFavsIcon!.ActiveSelf);
    }

    [Fact]
    public void A_long_press_adds_the_sound_confirms_it_and_stores_the_list_without_changing_the_board()
    {
        var store = new MemoryPreferenceStore();
        using var f = new BoardFixture(prefs: store);
        // A snapshot of names, not of live objects, so it stays comparable if the board is
        // rebuilt.
        var before = f.Layout();
        // The hold has to last longer than the one second after which letting go toggles.
        f.Host.Hold("s3", 1.2);
        Assert.Equal(("Success", "s3 added to favs", 1), NewestPopup());
        Assert.Equal(1, store.GetInt("FavsCount"));
        Assert.Equal("s3", store.GetString("favsList_0"));
        Assert.Equal(before, f.Layout());
    }

    [Fact]
    public void The_favourites_view_shows_the_chosen_icons_three_to_a_row_in_the_order_of_adding()
    {
        using var f = new BoardFixture();
        foreach (var n in new[] { "s5", "s1", "s9", "s0", "s7" }) f.Toggle(n);
        f.Host.Click("displayFavsIcon");
        Assert.Equal(new[] { new[] { "s5", "s1", "s9" }, new[] { "s0", "s7" } }, f.Layout());
    }

    [Fact]
    public void Removing_favourites_rebuilds_the_favourites_view_and_leaves_stale_keys_unread()
    {
        var store = new MemoryPreferenceStore();
        using var f = new BoardFixture(prefs: store);
        foreach (var n in new[] { "s1", "s2", "s3" }) f.Toggle(n);
        f.Host.Click("displayFavsIcon");
        f.Host.Hold("s2", 1.2);
        Assert.Equal(("Success", "s2 removed from favs", 1), NewestPopup());
        f.ClosePopups();
        Assert.Equal(new[] { new[] { "s1", "s3" } }, f.Layout());
        Assert.Equal(2, store.GetInt("FavsCount"));
        // Removing s2 moves s3 down to index 1 and leaves the old "s3" at index 2. The stored
        // count of 2 is what keeps that leftover from being read.
        Assert.Equal(("s1", "s3", "s3"), (store.GetString("favsList_0"), store.GetString("favsList_1"), store.GetString("favsList_2")));

        // Both are favourites already, so these toggles remove them and empty the view.
        f.Toggle("s1");
        f.Toggle("s3");
        Assert.Empty(f.Rows.Children);
        Assert.True(f.Board.textInfo!.ActiveSelf);
    }

    [Fact]
    public void Removing_a_favourite_from_the_full_board_switches_to_the_favourites_view_and_keeps_the_view_button()
    {
        using var f = new BoardFixture();
        f.Toggle("s4");
        f.Toggle("s6");
        f.Host.Hold("s4", 1.2);
        f.ClosePopups();
        Assert.Equal(new[] { new[] { "s6" } }, f.Layout());
        // A removal made from the full board shows the favourites but leaves the button that opens
        // them active, so the click below can still press it.
        Assert.True(f.Board.displayFavsIcon!.ActiveSelf);
        f.Host.Click("displayFavsIcon");
        f.Host.Click("exitFavsIcon");
        Assert.Equal(4, f.Rows.Children.Count);
        Assert.False(f.Board.textInfo!.ActiveSelf);
    }

    [Fact]
    public void Favourites_survive_a_restart_in_order_and_lost_or_unknown_names_are_kept_but_not_shown()
    {
        var store = new MemoryPreferenceStore();
        // Disposing the first board clears the class-wide favourites, so whatever the second one
        // shows must have come from the store.
        using (var f = new BoardFixture(prefs: store))
        {
            foreach (var n in new[] { "s8", "s2", "s5" }) f.Toggle(n);
        }
        // Three names were saved at indexes 0 to 2. Raising the count to 5 and writing only index
        // 3 leaves index 4 without an entry, which is expected to load as an empty name.
        store.SetInt("FavsCount", 5);
        store.SetString("favsList_3", "retired");
        using var again = new BoardFixture(prefs: store);
        Assert.Equal(new[] { "s8", "s2", "s5", "retired", "" }, PanelIcons.favIcons);
        again.Host.Click("displayFavsIcon");
        Assert.Equal(new[] { new[] { "s8", "s2", "s5" } }, again.Layout());
        // One line each for "retired" and the empty name, neither of which has an icon on the
        // board.
        Assert.Equal(2, again.Host.Log.Lines(Engine.LogLevel.Info).Count(l => l.Contains("no icon template")));
    }

    /// <summary>
    /// Only two names are stored, so each count is too high. The huge ones would also make a loop
    /// or an allocation sized by the count very costly.
    /// </summary>
    [Theory]
    [InlineData(1_000_000_000)]
    [InlineData(int.MaxValue)]
    [InlineData(6)]
    public void A_count_beyond_the_stored_entries_is_logged_once_and_only_what_is_stored_is_read(int count)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("FavsCount", count);
        store.SetString("favsList_0", "s3");
        store.SetString("favsList_1", "s1");
        store.SetInt("privacyAccepted", 1);
        using var f = new BoardFixture(prefs: store);
        Assert.Equal(new[] { "s3", "s1" }, PanelIcons.favIcons);
        // Exactly one error may mention the key, however large the count, and it must quote the
        // bad value.
        var error = Assert.Single(f.Host.Log.Lines(Engine.LogLevel.Error), l => l.Contains("FavsCount"));
        Assert.Contains(count.ToString(System.Globalization.CultureInfo.InvariantCulture), error);

        // The next change stores the list as it now is.
        f.Toggle("s7");
        // The two names that were read plus s7 replace the wrong count with 3, and s7 takes the
        // next index.
        Assert.Equal(3, store.GetInt("FavsCount"));
        Assert.Equal("s7", store.GetString("favsList_2"));
    }
}
