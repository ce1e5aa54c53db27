/*
 * Drives a sound's settings panel the way a user would: a queued secondary press on a tile opens
 * it, named controls are clicked or set, and the outcome is read from the store, the drawn objects
 * or the files on disk. The tests build their own LibraryBoardFixture and get to the panel through
 * RightClick, while Panel gives the component whose Showing holds the open sound's id, or null
 * once it is closed. Where a change must outlive the app, the fixture's folder is opened as a
 * second store and read from there. The class shares a collection with LibraryBoardTests, so xUnit
 * does not run the two side by side.
 */
using Engine;

namespace SoundBoard.Tests.Library;

/// <summary>A sound's panel opens on a right-click, keeps each change at once, and a removal can be undone until it expires.</summary>
[Collection(nameof(LibraryBoardTests))]
public class SoundPanelTests
{
    private static SoundPanel Panel(LibraryBoardFixture f) => f.World.Find("SoundPanel")!.GetComponent<SoundPanel>()!;

    private static void RightClick(LibraryBoardFixture f, string name)
    {
        // The press is merely queued here; the steps that follow let the world take it, so a
        // caller can read Panel or click inside it straight away.
        f.World.Input.QueueSecondaryPress(f.Host.CenterOf(name));
        f.Host.Step(2);
    }

    [Fact]
    public void A_right_click_opens_the_panel_whose_changes_are_kept_at_once()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var sound = f.Store!.Sounds[0];
        RightClick(f, LibraryGrid.TileName(sound));
        Assert.Equal(sound.id, Panel(f).Showing);

        // Lies between two half-decibel steps and has to settle on the nearer one: -12.3 * 2 =
        // -24.6, which rounds to -25 and gives the -12.5 expected below.
        f.World.Find("volume")!.GetComponent<Engine.UI.Slider>()!.value = -12.3f;
        f.Host.Click("modeRestart");
        f.Host.Click("loopRow");
        f.Host.Click("done");
        Assert.Null(Panel(f).Showing);
        // Writes the store out before a second one reads the same folder, so the values compared
        // below come from disk and not from the object changed above.
        f.Store.Save();

        using var reopened = f.Folder.Open();
        var kept = reopened.Sounds[0];
        Assert.Equal((-12.5f, PlayMode.Restart, true), (kept.volume, kept.playMode, kept.loop));
    }

    [Fact]
    public void A_shipped_sounds_panel_keeps_its_settings_apart_and_reset_brings_back_the_shipped_ones()
    {
        using var f = new LibraryBoardFixture();
        // A shipped sound goes by its plain name, both as its tile and as the key of
        // ShippedSettings; a dropped one needs LibraryGrid.TileName and is found in Sounds.
        RightClick(f, "s2");
        Assert.Equal("s2", Panel(f).Showing);
        f.Host.Click("modeStop");
        Assert.Equal(PlayMode.SecondPressStops, f.Store!.ShippedSettings("s2").playMode);
        // The panel's title field, as typing and leaving it would end.
        var title = f.World.Find("SoundPanel")!.Find("soundPanel/soundCardHolder/soundCard/title")!.GetComponent<Engine.UI.TextField>()!;
        title.text = "Tada!";
        title.onEndEdit.Invoke("Tada!", f.World.Log, "test");
        f.Host.Click("done");
        // The new title must reach the board itself. Icons sit one level below the rows of
        // panelIcons, hence the SelectMany before the look-up by name.
        Assert.Equal("Tada!", f.World.Find("MainUI")!.GetComponent<PanelIcons>()!.panelIcons!.Children.SelectMany(r => r.Children)
            .First(i => i.Name == "s2").Find("label")!.GetComponent<Engine.UI.Text>()!.text);

        RightClick(f, "s2");
        f.Host.Click("reset");
        Assert.True(f.Store.ShippedSettings("s2").IsDefault);
    }

    [Fact]
    public void A_shipped_sounds_panel_draws_its_waveform_and_a_switch_without_a_description_sits_level_with_its_label()
    {
        using var f = new LibraryBoardFixture();
        RightClick(f, "s2");
        GameObject? wave = null;
        // The shipped clip's waveform is read on a worker and shows a frame or so later.
        for (var i = 0; i < 500 && wave == null; i++)
        {
            // With a sleep of 10 ms in each failed round, 500 rounds give the worker about five
            // seconds of real time before the test gives up.
            f.Host.Step(1);
            wave = f.World.Find("SoundPanel")!.Find("soundPanel/soundCardHolder/soundCard/waveform/waveHolder/wave");
            if (wave == null) Thread.Sleep(10);
        }
        Assert.NotNull(wave);
        var picture = wave.GetComponent<Engine.UI.Image>()!.sprite!.Path;
        Assert.True(File.Exists(picture), picture);
        // The shades of the trim stay drawn over the waveform.
        var waveform = wave.Parent!.Parent!;
        // Later children are drawn over earlier ones, so the shade needs the higher index. The
        // wave lies inside waveHolder, and it is that holder which is the shade's sibling.
        Assert.True(waveform.Children.ToList().IndexOf(waveform.Find("trimmedStart")!) > waveform.Children.ToList().IndexOf(wave.Parent));

        var loop = f.World.Find("SoundPanel")!.Find("soundPanel/soundCardHolder/soundCard/loopRow")!;
        var label = loop.GetComponentsInChildren<Engine.UI.Text>().First(t => t.gameObject.Name == "label").gameObject.Rect.WorldRect;
        var knob = loop.GetComponentsInChildren<Engine.UI.Image>().First(i => i.gameObject.Name == "loop").gameObject.Rect.WorldRect;
        // Centres are compared and not edges, so boxes of different heights still count as level.
        Assert.InRange(label.center.y - knob.center.y, -0.75f, 0.75f);
    }

    [Fact]
    public void Remove_takes_the_sound_off_undo_brings_it_back_and_only_the_expiry_deletes_its_file()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("a.wav", LibraryBoardFixture.Wav(0.4)), f.Folder.Put("b.wav", LibraryBoardFixture.Wav(0.6)));
        var a = f.Store!.Sounds[0];
        RightClick(f, LibraryGrid.TileName(a));
        f.Host.Click("remove");
        Assert.Equal(["b"], f.Store.Sounds.Select(s => s.Title));
        // Removing takes the entry off the list but must leave the file, or undo would have
        // nothing to bring back.
        Assert.True(File.Exists(f.Store.PathOf(a)));

        f.Host.Click("importUndo");
        // Undo puts the sound back at the end of the list, not in its old place: a, b becomes b,
        // then b, a.
        Assert.Equal(["b", "a"], f.Store.Sounds.Select(s => s.Title));

        RightClick(f, LibraryGrid.TileName(a));
        f.Host.Click("remove");
        // Half a second past the time for undo, so the expiry has come before the file is looked
        // for.
        f.Host.Run(LibraryImportPanel.UndoSeconds + 0.5);
        Assert.False(File.Exists(f.Store.PathOf(a)));
        // No Save comes before this, so the removal must have reached the disk by itself.
        using var reopened = f.Folder.Open();
        Assert.Equal(["b"], reopened.Sounds.Select(s => s.Title));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void The_panel_fits_the_window_without_squeezing_its_rows(int width, int height)
    {
        using var f = new LibraryBoardFixture(width: width, height: height);
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        RightClick(f, LibraryGrid.TileName(f.Store!.Sounds[0]));
        var card = f.World.Find("SoundPanel")!.Find("soundPanel/soundCardHolder/soundCard")!;

        // Clear of the window's edges, and the fields as high for their text as at the size they were made for.
        var margin = KitScale.Margin(f.World.Screen);
        Assert.InRange(card.Rect.WorldRect.y, margin - 1, height);
        Assert.InRange(card.Rect.WorldRect.yMax, 0, height - margin + 1);
        foreach (var name in new[] { "title", "category" })
        {
            var field = card.Find(name)!.GetComponent<Engine.UI.TextField>()!;
            // Measured against the font size, so one rule serves all window sizes: 20 px text
            // needs a field at least 40 px high, and a squeezed row falls below that.
            Assert.True(field.gameObject.Rect.WorldRect.height >= field.textComponent!.fontSize * 2,
                $"{name} is {field.gameObject.Rect.WorldRect.height} px high for {field.textComponent.fontSize} px text");
        }
        var done = f.Host.Find("done").Rect.WorldRect;
        // A card inside the window is not enough; its content could still spill over, so the
        // button's far edge must lie within the card too.
        Assert.InRange(done.yMax, card.Rect.WorldRect.y, card.Rect.WorldRect.yMax);
    }
}
