/*
 * Checks the geometry of the options panel at several window sizes and after a resize. The tests
 * read world rectangles of named objects once layout is forced with LayoutNow, and compare them
 * with the window, the card and each other. Half a pixel of tolerance absorbs rounding.
 */
namespace SoundBoard.Tests.Options;

public class OptionsLayoutTests
{
    /// <summary>
    /// Holds the blocks that take up room, not the selectable objects: volumeBlock stands for the
    /// whole slider area, and textVersion is listed although the arrow keys skip it.
    /// </summary>
    private static readonly string[] entries =
        ["ExitOptions", "volumeBlock", "boostRow", "RateApp", "ShareApp", "ShowFacebook", "DisplayPrivacy", "QuitApp", "textVersion", "textLink0"];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    public void Every_entry_lies_whole_on_the_panel_without_overlapping_another_and_leaves_some_board_showing(int width, int height)
    {
        using var f = new OptionsFixture(width: width, height: height);
        f.Open();
        f.World.LayoutNow();
        var card = f.Host.Find("panelOptions").Rect.WorldRect;
        // At least 48 pixels of board stay visible to the left of the card, which sits against the
        // right edge.
        Assert.True(card.x >= 48, $"the panel covers the whole board ({card})");
        Assert.Equal(width, card.xMax, 0.5);
        var view = f.Host.Find("optionsScroll").Rect.WorldRect;
        var rects = entries.Select(n => (n, r: f.Host.Find(n).Rect.WorldRect)).ToList();
        foreach (var (n, r) in rects)
        {
            Assert.True(r.width >= 40 && r.height >= 20, $"{n} is too small at {width}x{height}: {r}");
            Assert.True(r.x >= card.x && r.xMax <= card.xMax + 0.5f && r.y >= 0, $"{n} leaves the panel at {width}x{height}: {r}");
            // Only a window lower than the entries need may scroll them.
            if (height >= 540) Assert.True(r.yMax <= height + 0.5f, $"{n} is below the window at {width}x{height}: {r}");
        }
        // Starting j at i + 1 compares each pair once, 45 pairs for the ten entries, and never an
        // entry with itself.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].n} and {rects[j].n} overlap at {width}x{height}");
        // Even at 1280x400, where entries may run below the window, the scroll view itself has to
        // end inside it.
        Assert.True(view.yMax <= height + 0.5f);
    }

    [Fact]
    public void After_the_window_is_resized_the_panel_is_laid_out_anew_in_or_out_as_it_was_and_its_entries_still_act()
    {
        using var f = new OptionsFixture(width: 540, height: 960);
        f.Open();
        // A value other than the default shows whether the new layout carries the setting over.
        f.Slider.value = -6;
        f.Host.SetScreen(1280, 400, 96);
        f.Host.Run(0.4);
        f.World.LayoutNow();
        Assert.True(f.IsShown);
        var card = f.Host.Find("panelOptions").Rect.WorldRect;
        Assert.Equal(1280, card.xMax, 0.5);
        Assert.NotNull(f.World.Find("columnMore"));
        // Slider and Switch look the panel up in the world on each use, so after a resize they
        // give the current controls and not references kept from before.
        Assert.Equal(-6f, f.Slider.value);
        Assert.Equal("-6 dB", f.Host.TextOf("textSFXVol"));
        Assert.True(f.Host.Find("QuitApp").Rect.WorldRect.yMax <= 400);
        f.Host.Click("btnToggle");
        Assert.True(GameController.audioBoost);
        Assert.Equal(f.Switch.imageOn, f.Host.Find("btnToggle").GetComponent<Engine.UI.Image>()!.sprite);

        // The second half resizes while the panel is out: it must stay out, and the boost set
        // earlier must show when it is opened again.
        f.Host.Click("ExitOptions");
        f.Host.Run(0.3);
        f.Host.SetScreen(960, 540, 96);
        f.Host.Run(0.4);
        Assert.False(f.IsShown);
        f.Open();
        Assert.True(f.Switch.isON);
        Assert.Equal(960, f.Host.Find("panelOptions").Rect.WorldRect.xMax, 0.5);
    }

    // Rows that share an edge do not overlap.
    private static bool Overlap(Engine.Rect a, Engine.Rect b) =>
        a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
}
