/*
 * Steers the options panel by keys alone and checks which entry is selected after each move. Up
 * and Down walk the entries, Left and Right change the selected slider, Key.Centre presses the
 * selected entry and Key.Back quits the app. The selection belongs to whatever is in front: the
 * privacy panel takes it while open and gives it back, and once the options panel has slid out the
 * arrows work on the board.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Options;

public class OptionsKeyboardTests
{
    /// <summary>
    /// SingleOrDefault gives null when nothing is selected and throws when two entries are, so each
    /// call also checks that there is one selection at most.
    /// </summary>
    private static string? Selected(OptionsFixture f) =>
        f.World.FindObjectsOfType<Selectable>().SingleOrDefault(s => s.isSelected)?.name;

    [Fact]
    public void Arrows_walk_the_entries_top_to_bottom_and_back_and_Enter_presses_the_selected_one()
    {
        using var f = new OptionsFixture();
        f.Open();
        var seen = new List<string?>();
        // Nothing is selected at first, so the first press lands on the top entry and the ninth on
        // the last.
        for (var i = 0; i < 9; i++)
        {
            f.Host.PressKey(Key.Down);
            seen.Add(Selected(f));
        }
        Assert.Equal(["ExitOptions", "sliderSFXVol", "boostRow", "RateApp", "ShareApp", "ShowFacebook", "DisplayPrivacy", "QuitApp", "textLink0"], seen);
        // The walk stops at the last entry and does not wrap round to the top.
        f.Host.PressKey(Key.Down);
        Assert.Equal("textLink0", Selected(f));
        f.Host.PressKey(Key.Centre);
        Assert.Equal(["mailto:hello@example.com"], f.Opened);

        // Six up from the ninth entry is the third, boostRow.
        for (var i = 0; i < 6; i++) f.Host.PressKey(Key.Up);
        Assert.Equal("boostRow", Selected(f));
        f.Host.PressKey(Key.Centre);
        Assert.True(GameController.audioBoost);
        Assert.Equal(10f, Kestro2DSoundManager.GetMasterVol());

        f.Host.PressKey(Key.Up);
        f.Host.PressKey(Key.Up);
        Assert.Equal("ExitOptions", Selected(f));
        f.Host.PressKey(Key.Centre);
        f.Host.Run(0.3);
        Assert.False(f.IsShown);
        Assert.Null(Selected(f));
    }

    [Fact]
    public void The_selected_slider_takes_Left_and_Right_in_half_decibel_steps_up_to_its_ends()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Host.PressKey(Key.Down);
        f.Host.PressKey(Key.Down);
        Assert.Equal("sliderSFXVol", Selected(f));
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Left);
        // Three presses of half a decibel each, down from 0.
        Assert.Equal(-1.5f, GameController.SFXVol);
        Assert.Equal(-1.5f, Kestro2DSoundManager.GetSFXVol());
        Assert.Equal("-1.5 dB", f.Host.TextOf("textSFXVol"));
        // From -1.5 to 10 dB takes 23 presses; the other 17 must neither pass the end nor move the
        // selection off the slider.
        for (var i = 0; i < 40; i++) f.Host.PressKey(Key.Right);
        Assert.Equal(10f, GameController.SFXVol);
        Assert.Equal("sliderSFXVol", Selected(f));
    }

    [Fact]
    public void After_the_privacy_panel_it_opened_closes_the_selection_is_back_on_the_privacy_entry()
    {
        using var f = new OptionsFixture();
        f.Open();
        for (var i = 0; i < 7; i++) f.Host.PressKey(Key.Down);
        Assert.Equal("DisplayPrivacy", Selected(f));
        f.Host.PressKey(Key.Centre);
        Assert.True(f.Panel.privacyTOS!.isPrivacyTOSPanelActive());
        // With the privacy panel in front, the arrow must leave the entry that opened it, so the
        // check after closing proves a real return.
        f.Host.PressKey(Key.Down);
        Assert.NotEqual("DisplayPrivacy", Selected(f));
        f.Panel.privacyTOS.ClosePrivacyTOSPanel();
        f.Host.Step();
        Assert.Equal("DisplayPrivacy", Selected(f));
    }

    [Fact]
    public void Escape_quits_at_once_with_the_panel_open()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Host.PressKey(Key.Down);
        f.Host.PressKey(Key.Back);
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void With_the_panel_away_the_arrows_are_the_boards_again()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Host.Click("ExitOptions");
        f.Host.Run(0.3);
        f.Host.PressKey(Key.Down);
        var selected = f.World.FindObjectsOfType<Selectable>().SingleOrDefault(s => s.isSelected);
        Assert.NotNull(selected);
        // Objects in the options panel have a path that starts with its root's name, so this
        // selection lies outside it.
        Assert.False(selected.gameObject.Path.StartsWith(OptionsPanelBuilder.RootName, StringComparison.Ordinal));
    }
}
