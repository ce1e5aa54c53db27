/*
 * Drives the main screen by arrow keys and pointer, checking which control becomes selected and
 * how the selected and the hovered icon are drawn. Both tests use a 540 by 960 window, on which
 * icons still stand three to a row.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Board;

public class BoardFocusTests
{
    private static string? Selected(BoardFixture f) => f.World.UI.selectedSelectable?.name;

    [Theory]
    // From the top row Up reaches the header's favourites button; from a lower row it goes up a row as before.
    [InlineData("D U", "s0 displayFavsIcon")]
    [InlineData("D R R U", "s0 s1 s2 displayFavsIcon")]
    [InlineData("D D U", "s0 s3 s0")]
    public void Up_from_the_top_row_reaches_the_header(string keys, string expected)
    {
        using var f = new BoardFixture(width: 540, height: 960, dpi: 96);
        // The query is lazy: keys are pressed only while the join below enumerates it, so going
        // through it twice would press them twice. "D D U" selects s0, then s3 in the row below,
        // then s0 again.
        var seen = keys.Split(' ').Select(k =>
        {
            f.Host.PressKey(k == "U" ? Key.Up : k == "D" ? Key.Down : Key.Right);
            return Selected(f);
        });
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_selected_icon_keeps_its_colours_and_is_ringed_and_one_under_the_pointer_is_ringed_faintly()
    {
        using var f = new BoardFixture(width: 540, height: 960, dpi: 96);
        f.Host.PressKey(Key.Down);
        f.Host.Step();
        var ring = f.Icon("s0").GetComponent<Image>()!;
        var picture = f.Icon("s0").Find("icon")!.GetComponent<Image>()!;
        Assert.Equal((Theme.Focus, Color.white), (ring.color, picture.tint));

        f.Host.MoveTo(f.Host.CenterOf("s4"));
        f.Host.Step();
        var hovered = f.Icon("s4").GetComponent<Image>()!.color;
        // A hovered icon's ring must be visible yet differ from the focus colour, or two icons
        // would look selected.
        Assert.True(hovered.a > 0 && hovered != Theme.Focus, $"the icon under the pointer shows {hovered}");
    }
}
