/*
 * Measures the demonstration screen's cards and controls at several window sizes, using the
 * rectangles the layout gives them. DemoFixture supplies the screen and its clips, and RectOf
 * brings the layout up to date before reading a card. One test also resizes a live window while a
 * track plays, to show that rearranging the cards does not disturb the sound.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Demos;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because the fixture
/// reaches the sound manager through a static instance.
/// </summary>
[Collection(SoundManager.SoundManagerCollection.Name)]
public class DemoLayoutTests
{
    /// <summary>
    /// Lays out first, since a rectangle read after a resize could still hold the old position.
    /// </summary>
    private static Rect RectOf(DemoFixture f, string name)
    {
        f.World.LayoutNow();
        return f.Object(name).Rect.WorldRect;
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    public void The_cards_sit_side_by_side_on_a_landscape_window_and_stacked_on_a_portrait_one(int width, int height, bool sideBySide)
    {
        using var f = new DemoFixture(width, height);
        var music = RectOf(f, "musicCard");
        var sfx = RectOf(f, "sfxCard");
        // Rules out empty cards, which could satisfy the comparisons below without being visible.
        Assert.True(music.width > 0 && sfx.width > 0);
        if (sideBySide)
        {
            Assert.Equal(music.y, sfx.y, 1);
            Assert.Equal(music.width, sfx.width, 1);
            Assert.True(sfx.x >= music.x + music.width);
        }
        else
        {
            Assert.Equal(music.x, sfx.x, 1);
            Assert.True(sfx.y >= music.y + music.height);
        }
    }

    [Fact]
    public void A_window_that_changes_shape_rearranges_and_rescales_the_cards_and_keeps_what_plays()
    {
        using var f = new DemoFixture(540, 960);
        var title = f.TextOf("musicCardTitle");
        var portraitSize = title.fontSize;
        f.Host.Click("musicExample2Button1");

        f.Host.SetScreen(1920, 1080, 96);
        f.Host.Step();
        var music = RectOf(f, "musicCard");
        var sfx = RectOf(f, "sfxCard");
        Assert.Equal(music.y, sfx.y, 1);
        // The expected size is the portrait size times the new window's unit, rounded, which takes
        // the unit of the 540 x 960 window as 1.
        Assert.Equal(MathF.Round(portraitSize * KitScale.UnitFor(f.World.Screen)), title.fontSize, 2);
        Assert.Equal(["track1"], f.Playing());
        Assert.Equal("Stop Track 1", f.Label("musicExample2Button1").text);

        f.Host.SetScreen(540, 960, 96);
        f.Host.Step();
        Assert.Equal(portraitSize, title.fontSize, 2);
        Assert.True(RectOf(f, "sfxCard").y > RectOf(f, "musicCard").y);
        // The button must still control the track it started before both resizes, so this click
        // stops it.
        f.Host.Click("musicExample2Button1");
        Assert.Empty(f.Playing());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Every_control_is_large_enough_to_press_and_its_label_fits_inside_it(int width, int height)
    {
        using var f = new DemoFixture(width, height);
        // The master volume controls are shown first so that their buttons and sliders are checked
        // too.
        f.Music.ShowMasterVolumeControls();
        f.Sfx.ShowMasterVolumeControls();
        f.World.LayoutNow();
        var buttons = f.World.FindObjectsOfType<Button>().ToList();
        // Guards the loop below, which would pass unnoticed over buttons that were missing.
        Assert.Equal(18, buttons.Count);
        foreach (var b in buttons)
        {
            var r = b.gameObject.Rect.WorldRect;
            Assert.True(r.height >= 44, $"{b.name} is {r.height} px high");
            Assert.True(r.x >= 0 && r.x + r.width <= width, $"{b.name} sticks out: {r}");
            var label = b.gameObject.GetComponentInChildren<Text>()!;
            // Unlimited width measures the label unwrapped, so it has to fit on a single line.
            var measured = new ApproximateTextMeasurer().Measure(label, label.text, float.PositiveInfinity);
            Assert.True(measured.x <= label.gameObject.Rect.WorldRect.width, $"'{label.text}' is wider than {b.name}");
        }
        foreach (var s in f.World.FindObjectsOfType<Slider>())
            Assert.True(s.gameObject.Rect.WorldRect.width >= 120, $"{s.name} is too short to drag");
    }
}
