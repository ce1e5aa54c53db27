/*
 * Exercises the options panel on the headless host: its slide in and out, the volume slider, the
 * boost switch, and the share, social, privacy and quit entries. Controls are worked by object
 * name, and the effect is read from GameController, from Kestro2DSoundManager, from the text shown
 * or from the level of the rendered mix. The host's time moves on through Run, so a slide can be
 * looked at halfway. Clicks counts the interface sounds playing at that moment and must be read
 * before their 50 ms are over. TapLevel needs the board uncovered, so the panel is closed before
 * it is used.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Options;

public class PanelOptionsTests
{
    [Fact]
    public void The_options_button_clicks_then_slides_the_panel_in_with_the_version_the_slider_at_0_and_the_boost_off()
    {
        using var f = new OptionsFixture();
        Assert.False(f.IsShown);
        f.Host.Click("optionsButton");
        // Read before any Run, as the click sound lasts just 50 ms.
        Assert.Equal(1, f.Clicks());
        Assert.Equal(PanelOptions.SlideInState, f.Panel.animator!.current!.Name);
        Assert.True(f.IsShown);
        f.Host.Run(0.3);

        var card = f.Host.Find("panelOptions").Rect.WorldRect;
        // The card's right edge meets the right edge of the 540 px window once the slide is over.
        Assert.Equal(540, card.xMax, 0.5);
        Assert.Equal("Version 1.5", f.Host.TextOf("textVersion"));
        Assert.Equal(0, f.Slider.value);
        Assert.Equal("0 dB", f.Host.TextOf("textSFXVol"));
        Assert.False(f.Switch.isON);
        Assert.Equal(f.Switch.imageOff, f.Host.Find("btnToggle").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void The_panel_moves_eased_over_a_quarter_second_and_hides_once_slid_out()
    {
        using var f = new OptionsFixture();
        f.Host.Click("optionsButton");
        var card = f.Host.Find("panelOptions");
        var width = card.Rect.SizeDelta.x;
        // Half of the quarter second that the slide takes.
        f.Host.Run(0.125);
        // The rectangles are read between frames, so the layout is brought up to date with the
        // animated position first.
        f.World.LayoutNow();
        // Eased out: at half the time it has come more than half the way.
        var inAtHalf = 540 - card.Rect.WorldRect.x;
        Assert.InRange(inAtHalf, width * 0.7f, width * 0.95f);
        // Makes 0.275 s in all, just past the end of the slide.
        f.Host.Run(0.15);
        Assert.Equal(0, card.Rect.AnchoredPosition.x);

        f.Host.Click("ExitOptions");
        Assert.Equal(1, f.Clicks());
        Assert.Equal(PanelOptions.SlideOutState, f.Panel.animator!.current!.Name);
        f.Host.Run(0.125);
        // The panel counts as shown until it has slid right out, so halfway it is still there.
        Assert.True(f.IsShown);
        f.Host.Run(0.15);
        Assert.False(f.IsShown);

        // With the panel away, the board takes taps again.
        Assert.True(f.TapLevel() > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Halfway_through_either_slide_the_card_is_part_way_and_the_board_dimmed_as_much_as_the_card_shows(bool slidingIn)
    {
        using var f = new OptionsFixture();
        if (!slidingIn)
        {
            // Slides all the way in first, so that the slide out starts from rest at its full
            // width.
            f.Open();
            f.Host.Click("ExitOptions");
        }
        else f.Host.Click("optionsButton");
        var card = f.Host.Find("panelOptions");
        var width = card.Rect.SizeDelta.x;
        f.Host.Run(0.125);
        f.World.LayoutNow();
        // Eased either way, so most of the card still shows at half the time: coming in fast, going out slowly at first.
        var showing = (540 - card.Rect.WorldRect.x) / width;
        Assert.InRange(showing, 0.7f, 0.95f);
        var dim = f.Host.Find("optionsDim").GetComponent<Image>()!.color.a / Theme.Scrim.a;
        // The dim's alpha divided by its full alpha is a share from 0 to 1, like the card's: with
        // 0.8 of the card showing, the dim must be between 0.79 and 0.81.
        Assert.InRange(dim, showing - 0.01f, showing + 0.01f);
    }

    [Fact]
    public void A_press_on_the_dimmed_board_closes_the_panel_as_the_close_entry_does_and_reaches_no_icon()
    {
        // A wide window leaves the first icon beside the card, under the dim alone; the check
        // below makes sure of it.
        using var f = new OptionsFixture(width: 1920, height: 1080);
        f.Open();
        var icon = f.Host.CenterOf("s0");
        Assert.True(icon.x < f.Host.Find("panelOptions").Rect.WorldRect.x, "the first icon is left of the panel");
        f.Host.ClickAt(icon);
        Assert.Equal(1, f.Clicks());
        // Had the press gone through the dim, a source with this icon's clip would exist.
        Assert.DoesNotContain(f.World.FindObjectsOfType<Engine.Audio.AudioSource>(), s => s.clip?.name == "s0");
        f.Host.Run(0.3);
        Assert.False(f.IsShown);
    }

    [Fact]
    public void The_boost_switch_clicks_and_makes_effects_exactly_10_dB_louder_until_it_is_switched_off()
    {
        using var f = new OptionsFixture();
        var before = f.TapLevel();
        // With the slider at 0 dB and the boost off, the mix carries the clip's own level, which
        // makes it a fair reference for the ratios below.
        Assert.Equal(OptionsFixture.SoundLevel, before, 4);

        f.Open();
        f.Host.Click("btnToggle");
        Assert.Equal(1, f.Clicks());
        Assert.True(f.Switch.isON);
        Assert.True(GameController.audioBoost);
        Assert.Equal(10f, Kestro2DSoundManager.GetMasterVol());
        Assert.Equal(f.Switch.imageOn, f.Host.Find("btnToggle").GetComponent<Image>()!.sprite);
        f.Host.Click("ExitOptions");
        f.Host.Run(0.3);
        // 10 dB is a factor of about 3.16, which takes 0.05 to about 0.158, well below full scale,
        // so clipping cannot blur the ratio.
        Assert.Equal(10.0, OptionsFixture.Db(f.TapLevel(), before), 2);

        f.Open();
        // The switch shows the boost as it was left when the panel is opened again.
        Assert.True(f.Switch.isON);
        f.Host.Click("btnToggle");
        Assert.False(GameController.audioBoost);
        Assert.Equal(0f, Kestro2DSoundManager.GetMasterVol());
        f.Host.Click("ExitOptions");
        f.Host.Run(0.3);
        Assert.Equal(0.0, OptionsFixture.Db(f.TapLevel(), before), 2);
    }

    [Fact]
    public void Moving_the_slider_to_minus_15_makes_effects_15_dB_quieter_at_once_and_reopening_shows_it_again()
    {
        using var f = new OptionsFixture();
        var before = f.TapLevel();
        f.Open();
        // Setting the value is enough to pass it on: the controller, the sound manager and the
        // read-out all follow with no further step.
        f.Slider.value = -15;
        Assert.Equal(-15f, GameController.SFXVol);
        Assert.Equal(-15f, Kestro2DSoundManager.GetSFXVol());
        Assert.Equal("-15 dB", f.Host.TextOf("textSFXVol"));
        f.Host.Click("ExitOptions");
        f.Host.Run(0.3);
        // Measured on the rendered sound: -15 dB is a factor of about 0.178, so 0.05 drops to
        // about 0.0089.
        Assert.Equal(-15.0, OptionsFixture.Db(f.TapLevel(), before), 2);

        f.Open();
        Assert.Equal(-15f, f.Slider.value);
        Assert.Equal(-15f, GameController.SFXVol);
    }

    [Fact]
    public void A_drag_on_the_slider_settles_on_half_decibel_steps_within_the_configured_range()
    {
        using var f = new OptionsFixture(c => { c.panelOptions.sliderMin = -40; c.panelOptions.sliderMax = 10; });
        f.Open();
        var track = f.Host.Find("handleArea").Rect.WorldRect;
        // The range spans 50 dB, so this place is -40 + 50 * 0.3137 = -24.3 dB, and the nearest
        // half step is -24.5.
        f.Host.Drag(f.Host.CenterOf("handle"), new Vector2(track.x + track.width * 0.3137f, track.center.y));
        var v = f.Slider.value;
        Assert.Equal(v, MathF.Round(v * 2) / 2);
        // Leaves a decibel or so to each side, so the test does not depend on the exact pixel
        // where the handle is held.
        Assert.InRange(v, -25f, -23f);
        Assert.Equal(v, GameController.SFXVol);
        // 200 px beyond the track's end, so the value must stop at the maximum.
        f.Host.Drag(f.Host.CenterOf("handle"), new Vector2(track.xMax + 200, track.center.y));
        Assert.Equal(10f, f.Slider.value);
        Assert.Equal("+10 dB", f.Host.TextOf("textSFXVol"));
    }

    // Places along the track whose raw values fall between half-decibel steps, where the read-out once showed the raw one.
    [Theory]
    [InlineData(0.4989f)]
    [InlineData(0.3137f)]
    [InlineData(0.7771f)]
    [InlineData(0.0123f)]
    public void A_click_on_the_slider_reads_out_the_level_that_is_applied(float along)
    {
        using var f = new OptionsFixture(c => { c.panelOptions.sliderMin = -40; c.panelOptions.sliderMax = 10; });
        f.Open();
        var track = f.Host.Find("handleArea").Rect.WorldRect;
        f.Host.ClickAt(new Vector2(track.x + track.width * along, track.center.y));
        // At 0.4989 the raw value is -15.055 and settles on -15; at 0.0123 it is -39.385 and
        // settles on -39.5.
        Assert.Equal(f.Slider.value, MathF.Round(f.Slider.value * 2) / 2);
        Assert.Equal(f.Slider.value, Kestro2DSoundManager.GetSFXVol());
        // The expected text is made from the level the sound manager holds, so a read-out of the
        // raw value would differ.
        Assert.Equal(DecibelReadout.Format(Kestro2DSoundManager.GetSFXVol()), f.Host.TextOf("textSFXVol"));
    }

    [Fact]
    public void The_share_entry_only_clicks_and_the_social_entry_clicks_and_opens_the_makers_page()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Host.Click("ShareApp");
        Assert.Equal(1, f.Clicks());
        Assert.Empty(f.Opened);
        Assert.True(f.IsShown);
        // Longer than a click sound, so the next count holds the second click alone.
        f.Host.Run(0.1);
        f.Host.Click("ShowFacebook");
        Assert.Equal(1, f.Clicks());
        Assert.Equal(["https://www.facebook.com/maker"], f.Opened);
    }

    [Fact]
    public void The_privacy_entry_shows_the_reading_form_titled_Privacy_without_a_click()
    {
        using var f = new OptionsFixture();
        var privacy = f.Panel.privacyTOS!;
        Assert.False(privacy.isPrivacyTOSPanelActive());
        f.Open();
        f.Host.Run(0.1);
        f.Host.Click("DisplayPrivacy");
        // The sound of the options button has died away by now, so a click heard here would be the
        // privacy entry's own.
        Assert.Equal(0, f.Clicks());
        Assert.Equal(("Privacy", ""), (privacy.title, privacy.description));
        Assert.True(privacy.isPrivacyTOSPanelActive());
    }

    [Fact]
    public void Without_a_consent_controller_the_privacy_entry_says_so_and_does_nothing()
    {
        using var f = new OptionsFixture();
        // Taken away before the panel is opened, so the entry finds no controller when it is
        // pressed.
        f.Panel.privacyTOS = null;
        f.Open();
        f.Host.Click("DisplayPrivacy");
        Assert.Contains(f.Host.Log.Lines(LogLevel.Error), l => l.Contains("no consent controller"));
        Assert.True(f.IsShown);
    }

    [Fact]
    public void The_quit_entry_quits_at_once_without_a_click_and_the_store_is_saved()
    {
        using var f = new OptionsFixture();
        f.Open();
        // Leaves a changed preference behind, so the quit has something to save.
        f.World.Prefs.SetInt("probe", 1);
        f.Host.Click("QuitApp");
        Assert.True(f.World.QuitRequested);
        Assert.Equal(0, f.Clicks());
        Assert.True(f.Host.Prefs.SaveCount > 0);
    }

    [Fact]
    public void Without_iconclick_a_clicking_entry_does_nothing_further()
    {
        using var f = new OptionsFixture();
        f.Open();
        var manager = f.World.FindObjectsOfType<Kestro2DSoundManager>().Single();
        // Keys and Values run in parallel, so each key is paired with the clip at its index before
        // iconclick is left out and a new set is built from the rest.
        var kept = manager.sfxClips.Keys.Select((k, i) => (k, c: manager.sfxClips.Values[i])).Where(e => e.k != "iconclick").ToList();
        manager.sfxClips = new SFXClips(kept.Select(e => e.k), kept.Select(e => e.c));
        f.Host.Click("ShowFacebook");
        f.Host.Click("btnToggle");
        // An entry's action comes after its click sound, so without that clip no link opens and
        // the boost stays off.
        Assert.Empty(f.Opened);
        Assert.False(GameController.audioBoost);
        Assert.Equal(0f, Kestro2DSoundManager.GetMasterVol());
        f.Host.Click("ExitOptions");
        f.Host.Run(0.3);
        // The close entry depends on the clip as well, so the panel stays open.
        Assert.True(f.IsShown);
    }

    [Fact]
    public void Without_iconclick_the_options_button_does_not_open_the_panel()
    {
        using var f = new OptionsFixture();
        var manager = f.World.FindObjectsOfType<Kestro2DSoundManager>().Single();
        manager.sfxClips = new SFXClips();
        f.Host.Click("optionsButton");
        f.Host.Run(0.3);
        Assert.False(f.IsShown);
        // The handler's failure is logged as unhandled and does not reach the test as an
        // exception.
        Assert.NotEmpty(f.Host.Log.Lines(LogLevel.Unhandled));
    }

    [Fact]
    public void A_disabled_panel_no_longer_hears_the_switch()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Panel.enabled = false;
        // The switch is toggled directly, so it flips by itself and just the panel's listening is
        // under test.
        f.Switch.Toggle();
        Assert.True(f.Switch.isON);
        Assert.False(GameController.audioBoost);
        f.Panel.enabled = true;
        // The switch was left on while the panel was not listening, so this toggle turns it off
        // and the boost stays off; the next one turns both on.
        f.Switch.Toggle();
        Assert.False(GameController.audioBoost);
        Assert.Equal(0f, Kestro2DSoundManager.GetMasterVol());
        f.Switch.Toggle();
        Assert.True(GameController.audioBoost);
    }
}
