using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Board;

/// <summary>What a held icon shows while the press lasts, and the mark its sound wears once it is a favourite.</summary>
public class HoldCueTests
{
    private static bool Shown(BoardFixture f, string icon, string part) => f.Host.Find(icon).Find(part)!.ActiveInHierarchy;

    // Seconds held, how much of the tile the fill has reached, and whether letting go now would toggle.
    [Theory]
    [InlineData(0.25, 0.25, false)]
    [InlineData(0.5, 0.5, false)]
    [InlineData(0.9, 0.9, false)]
    [InlineData(1.1, 1.0, true)]
    public void A_held_icon_fills_over_the_second_and_turns_pink_once_letting_go_toggles(double held, double filled, bool ready)
    {
        using var f = new BoardFixture();
        var at = f.Host.CenterOf("s2");
        f.Host.PressAt(at);
        f.Host.Run(held - f.Host.FrameSeconds);
        f.World.LayoutNow();
        var tile = f.Host.Find("s2").Rect.WorldRect;
        var cue = f.Host.Find("s2").Find("holdCue")!.Rect.WorldRect;
        var side = tile.height * (HoldCue.TileTo - HoldCue.TileFrom);
        Assert.Equal(filled, cue.height / side, 1);
        Assert.Equal(tile.y + tile.height * HoldCue.TileTo, cue.yMax, 0.5);
        Assert.Equal(ready, f.Host.Find("s2").Find("holdCue/holdFill")!.GetComponent<Image>()!.color.g < 0.5f);

        f.Host.ReleaseAt(at);
        Assert.False(Shown(f, "s2", "holdCue"));
        Assert.Equal(ready, Shown(f, "s2", "favMark"));
    }

    [Fact]
    public void Only_favourite_sounds_wear_the_mark_and_it_goes_with_the_favourite()
    {
        using var f = new BoardFixture();
        foreach (var name in new[] { "s3", "s2", "s3" })
        {
            f.Host.Hold(name, 1.2);
            f.ClosePopups();
        }
        // A removal shows the favourites view; back on the board, only the one left is marked.
        Assert.True(Shown(f, "s2", "favMark"));
        f.Board.ExitFavIcons();
        f.Host.Step();
        Assert.True(Shown(f, "s2", "favMark"));
        Assert.False(Shown(f, "s3", "favMark"));
        Assert.False(Shown(f, "s1", "favMark"));
    }
}
