/*
 * Checks what the main screen shows: how sounds are split into rows, how big icons are, which
 * titles they carry, and how the header buttons and favourites view behave when the window is
 * resized. Nearly every test builds its own board through the fixture and reads back names,
 * rectangles or active flags. Rectangles are read only after frames have run or a layout has been
 * forced.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Board;

/// <summary>The board's rows, titles and header buttons as the user sees them.</summary>
public class BoardViewTests
{
    private static IEnumerable<string> Failures(BoardFixture f) =>
        f.Host.Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Unhandled).Select(e => e.Message);

    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(4, new[] { 3, 1 })]
    [InlineData(5, new[] { 3, 2 })]
    [InlineData(6, new[] { 3, 3 })]
    public void A_list_that_does_not_fill_its_last_row_leaves_it_short_without_a_failure(int sounds, int[] rows)
    {
        using var f = new BoardFixture(sounds: sounds);
        Assert.Equal(rows, f.Layout().Select(r => r.Length));
        Assert.Empty(Failures(f));
    }

    /// <summary>
    /// 384 pixels at 96 dpi are exactly four inches, so the edge is the width over 4.5; 385 is just
    /// over, and 385 / 6 = 64.17 becomes 64. 1080 at 420 dpi is about 2.6 inches, so it also takes
    /// the 4.5 rule.
    /// </summary>
    [Theory]
    // window width, density, the icon's edge: a sixth of the width only on a screen wider than four inches
    [InlineData(384, 96, 384 / 4.5f)]
    // In whole pixels, as the existing rows of three are.
    [InlineData(385, 96, 64f)]
    [InlineData(1080, 420, 1080 / 4.5f)]
    public void The_icon_edge_follows_the_screens_width_in_inches(int width, float dpi, float edge) =>
        Assert.Equal(edge, PanelIcons.IconSizeFor(width, dpi));

    [Fact]
    public void An_icon_shows_its_title_or_its_sounds_name_when_it_has_none()
    {
        // The title is emptied before the screen is built, so the icon is created without one.
        using var f = new BoardFixture(sounds: 3, configure: c => c.sounds["s1"].title = "");
        string Title(string icon) => f.Icon(icon).Find("label")!.GetComponent<Text>()!.text;
        Assert.Equal(("Sound 0", "s1"), (Title("s0"), Title("s1")));
    }

    [Fact]
    public void Leaving_an_empty_favourites_view_hides_its_information_text()
    {
        using var f = new BoardFixture();
        f.Host.Click("displayFavsIcon");
        Assert.True(f.Board.textInfo!.ActiveSelf);
        f.Host.Click("exitFavsIcon");
        Assert.False(f.Board.textInfo.ActiveSelf);
        // Twelve sounds, three to a row, make the four rows of the full board.
        Assert.Equal(4, f.Rows.Children.Count);
    }

    [Theory]
    [InlineData(540, 960, 96)]
    [InlineData(1920, 1080, 96)]
    public void The_button_back_to_the_board_takes_the_favourites_buttons_place_after_a_resize(int width, int height, float dpi)
    {
        using var f = new BoardFixture();
        f.Host.SetScreen(width, height, dpi);
        f.Host.Run(0.5);
        f.World.LayoutNow();
        var favourites = f.Host.Find("displayFavsIcon").Rect.WorldRect;
        f.Host.Click("displayFavsIcon");
        f.World.LayoutNow();
        Assert.Equal(favourites, f.Host.Find("exitFavsIcon").Rect.WorldRect);
    }

    [Fact]
    public void A_resize_in_the_favourites_view_rebuilds_the_favourites_not_the_whole_board()
    {
        using var f = new BoardFixture();
        f.Toggle("s4");
        f.Toggle("s6");
        f.Host.Click("displayFavsIcon");
        f.Host.SetScreen(540, 960, 96);
        f.Host.Run(0.5);
        // A rebuild of the whole board would give four rows here instead of this single one.
        Assert.Equal(new[] { new[] { "s4", "s6" } }, f.Layout());
        // Built again at the new window's icon size.
        Assert.All(f.Rows.Children.SelectMany(r => r.Children), icon => Assert.Equal(new Vector2(90, 90), icon.Rect.Size));
        Assert.True(f.Board.exitFavsIcon!.ActiveSelf);
    }
}
