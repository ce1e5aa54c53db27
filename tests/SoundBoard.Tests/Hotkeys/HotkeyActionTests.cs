/*
 * Pins the text form of hotkey actions: parsing and writing back must give the same text, unknown
 * or incomplete texts must give null, and tab actions must name their tab.
 */
namespace SoundBoard.Tests.Hotkeys;

public class HotkeyActionTests
{
    [Theory]
    // written, read back as (null: not an action)
    [InlineData("stop", "stop")]
    [InlineData("play:boing", "play:boing")]
    [InlineData("tab:all", "tab:all")]
    [InlineData("tab:favs", "tab:favs")]
    [InlineData("tab:mine", "tab:mine")]
    [InlineData("tab:cat:Funny voices", "tab:cat:Funny voices")]
    [InlineData("mic:virtual", "mic:virtual")]
    [InlineData("mic:mute", "mic:mute")]
    [InlineData("tab:cat:", null)]
    [InlineData("tab:Memes", null)]
    [InlineData("mic:", null)]
    [InlineData("play:", null)]
    [InlineData("Stop", null)]
    public void An_action_reads_back_as_it_was_written(string text, string? read) =>
        Assert.Equal(read, HotkeyAction.Parse(text)?.ToString());

    /// <summary>
    /// "tab:cat:all" gives the category "all" and not the board tab, because the "cat:" part keeps
    /// category names apart from the built-in views; "stop" concerns no tab and gives null.
    /// </summary>
    [Theory]
    [InlineData("tab:all", LibraryTabs.BoardTab)]
    [InlineData("tab:favs", LibraryTabs.FavouritesTab)]
    [InlineData("tab:mine", LibraryTabs.MySoundsTab)]
    [InlineData("tab:cat:all", "all")]
    [InlineData("stop", null)]
    public void A_tab_action_names_its_tab_and_a_category_called_like_a_view_stays_a_category(string text, string? tab) =>
        Assert.Equal(tab, HotkeyAction.Parse(text)!.TabName);
}
