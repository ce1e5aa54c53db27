/*
 * Drives the demo screen through its buttons and sliders and compares the labels and colours with
 * what the sound manager is playing and what the mixer holds. A test builds a DemoFixture, clicks
 * controls by object name and advances the host with Run or Step. The waits follow from the clip
 * lengths given to the fixture, so the two must be changed together. The last test decodes its
 * clips from files, so it also has to wait in real time.
 */
using System.Globalization;
using Engine;
using Engine.Audio;

namespace SoundBoard.Tests.Demos;

[Collection(SoundManager.SoundManagerCollection.Name)]
public class DemoTests
{
    private static readonly Color Blue = new(0, 0, 1, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// The completion text has its own column because it can differ from the play text: track 4
    /// ends with a small t in "Play track 4".
    /// </summary>
    public static TheoryData<string, string, string, string, string> Toggles => new()
    {
        // button, clip, stop text, play text after a stop, completion text
        { "musicExample2Button1", "track1", "Stop Track 1", "Play Track 1", "Play Track 1" },
        { "musicExample2Button2", "track2", "Stop Track 2", "Play Track 2", "Play Track 2" },
        { "musicExample2Button3", "track3", "Stop Track 3", "Play Track 3", "Play Track 3" },
        { "musicExample2Button4", "track4", "Stop Track 4", "Play Track 4", "Play track 4" },
        { "sfxExample2Button1", "boing", "Stop SFX1", "Play SFX1", "Play SFX1" },
        { "sfxExample2Button2", "chainsaw", "Stop SFX2", "Play SFX2", "Play SFX2" },
        { "sfxExample2Button3", "comiceffect", "Stop SFX3", "Play SFX3", "Play SFX3" },
        { "sfxExample2Button4", "congas", "Stop SFX4", "Play SFX4", "Play SFX4" },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_starts_its_sound_in_red_stops_it_in_blue_without_a_callback_and_shows_the_completion_text_when_it_ends(
        string button, string clip, string stopText, string playText, string completionText)
    {
        using var f = new DemoFixture(trackSeconds: 3, sfxSeconds: 1);
        var label = f.Label(button);
        Assert.Equal((playText, Blue), (label.text, label.color));

        f.Host.Click(button);
        Assert.Equal((stopText, Red), (label.text, label.color));
        Assert.Equal([clip], f.Playing());

        // A second press stops it; the completion text never comes for a stopped sound.
        f.Host.Click(button);
        Assert.Equal((playText, Blue), (label.text, label.color));
        Assert.Empty(f.Playing());
        // A completion callback that still ran would overwrite this marker. The 4 s that follow
        // outlast both the 3 s tracks and the 1 s effects.
        label.text = "untouched";
        f.Host.Run(4);
        Assert.Equal("untouched", label.text);

        f.Host.Click(button);
        Assert.Equal((stopText, Red), (label.text, label.color));
        // Long enough for the longest clip, a 3 s track, to end by itself, and so for a 1 s effect
        // too.
        f.Host.Run(3.1);
        Assert.Equal((completionText, Blue), (label.text, label.color));
        Assert.Empty(f.Playing());

        // The id kept from the sound that ended names nothing, so the next press starts a new sound.
        f.Host.Click(button);
        Assert.Equal([clip], f.Playing());
    }

    [Fact]
    public void The_consecutive_tracks_run_one_after_another_with_fades_and_a_press_meanwhile_does_nothing()
    {
        using var f = new DemoFixture(trackSeconds: 3);
        var label = f.Label("musicExample4Button");
        Assert.Equal("Play consecutive tracks", label.text);
        var seen = new List<(double at, string text, string[] playing)>();

        f.Host.Click("musicExample4Button");
        var start = f.World.Time.time;
        Assert.Equal("Playing Track 1", label.text);
        Assert.Equal(["track1"], f.Playing());
        // The track has only begun to fade in, so its volume is still close to zero.
        Assert.InRange(f.Manager.musicObjects[0].obj.GetComponent<AudioSource>()!.volume, 0f, 0.01f);

        // These 840 steps run past the end of the fourth 3 s track. The extra press comes at step
        // 240, which at 60 steps a second is 4 s in, while track 2 plays.
        for (var i = 0; i < 14 * 60; i++)
        {
            if (i == 4 * 60) f.Host.Click("musicExample4Button");
            f.Host.Step();
            // An entry is added only when the label changes, together with the clips playing at
            // that moment. Had the extra press restarted the chain, a second "Playing Track 1"
            // would appear in the list.
            if (seen.Count == 0 || seen[^1].text != label.text) seen.Add((f.World.Time.time, label.text, f.Playing()));
        }

        Assert.Equal(["Playing Track 1", "Playing Track 2", "Playing Track 3", "Playing Track 4", "Play consecutive tracks"], seen.Select(s => s.text));
        Assert.Equal([["track1"], ["track2"], ["track3"], ["track4"], []], seen.Select(s => s.playing));
        // The first entry is left out because it was recorded one step after the click, not at a
        // change of track. The others fall at multiples of the 3 s track length, and 12 s is where
        // the label returns to its idle text.
        Assert.Equal([3.0, 6.0, 9.0, 12.0], seen.Skip(1).Select(s => Math.Round(s.at - start, 3)));

        // Once the chain is over the button starts it again.
        f.Host.Click("musicExample4Button");
        Assert.Equal("Playing Track 1", label.text);
    }

    [Fact]
    public void The_loop_counter_rises_after_every_pass_and_returns_to_zero_when_the_loop_is_stopped()
    {
        using var f = new DemoFixture(sfxSeconds: 1);
        var label = f.Label("sfxExample3Button");
        var counter = f.TextOf("textLoopCounter");
        Assert.Equal(("Loop SFX", Blue, "0"), (label.text, label.color, counter.text));

        f.Host.Click("sfxExample3Button");
        Assert.Equal(("Stop SFX", Red), (label.text, label.color));
        // The clip lasts 1 s, so at 0.9 s no pass is complete. The next 2.2 s lead to 3.1 s, after
        // three passes, and the counter reads 3.
        f.Host.Run(0.9);
        Assert.Equal("0", counter.text);
        f.Host.Run(2.2);
        Assert.Equal("3", counter.text);
        Assert.Equal(["comiceffect"], f.Playing());

        f.Host.Click("sfxExample3Button");
        Assert.Equal(("Loop SFX", Blue, "0"), (label.text, label.color, counter.text));
        f.Host.Run(2);
        Assert.Equal("0", counter.text);
        Assert.Empty(f.Playing());
    }

    [Fact]
    public void The_adjustable_effect_plays_at_the_sliders_volume_and_follows_it_while_it_plays()
    {
        using var f = new DemoFixture(sfxSeconds: 2);
        var label = f.Label("sfxExample4Button");
        var slider = f.Slider("sfxExample4Slider");
        Assert.Equal(("Play SFX", Blue, 1f), (label.text, label.color, slider.value));

        // Set before the click, the value must be the volume the effect starts with; the later
        // change to 0.2 must reach the source that is already playing.
        slider.value = 0.5f;
        f.Host.Click("sfxExample4Button");
        Assert.Equal(("Stop SFX", Red), (label.text, label.color));
        var source = Assert.Single(f.Manager.sfxObjects).obj.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.volume);
        slider.value = 0.2f;
        Assert.Equal(0.2f, source.volume);

        f.Host.Click("sfxExample4Button");
        Assert.Equal(("Play SFX", Blue), (label.text, label.color));
        // The effect has been stopped, so moving the slider now has no playing source to act on
        // and must not log an error.
        slider.value = 0.9f;
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Unhandled);

        f.Host.Click("sfxExample4Button");
        // The marker gives way to "Play SFX" only if the completion callback runs, which the 2.1 s
        // wait allows for a 2 s clip.
        label.text = "playing";
        f.Host.Run(2.1);
        Assert.Equal(("Play SFX", Blue), (label.text, label.color));
    }

    public static TheoryData<string, string, string, float, string> Levels
    {
        get
        {
            // Four sliders at three levels give twelve cases: below zero, above zero and exactly
            // zero, each with its own wording. Each card has a master slider, and both set the
            // same MasterVol parameter.
            var data = new TheoryData<string, string, string, float, string>();
            foreach (var (slider, status, parameter) in new[]
            {
                ("musicSliderMasterVol", "musicMasterVolStatus", "MasterVol"),
                ("SliderMusicVol", "masterMusicStatus", "MusicVol"),
                ("sfxSliderMasterVol", "sfxMasterVolStatus", "MasterVol"),
                ("SliderSFXVol", "masterSFXStatus", "SFXVol"),
            })
            {
                data.Add(slider, status, parameter, -12.5f, "-12.5 decibels");
                data.Add(slider, status, parameter, 6f, "6 decibels (amplified)");
                data.Add(slider, status, parameter, 0f, "0 Normal");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_slider_sets_its_mixer_level_and_reads_it_out_in_decibels(string slider, string status, string parameter, float v, string text)
    {
        using var f = new DemoFixture();
        // The sliders lie on panels that start hidden, and the fixture finds only active objects
        // by name, so the card's show button is clicked first. SliderSFXVol needs its own test
        // because it does not begin with "sfx"; SliderMusicVol matches neither condition and goes
        // to the music card.
        var panel = f.World.Find(slider.StartsWith("sfx") || slider == "SliderSFXVol" ? "sfxShowVolumes" : "musicShowVolumes")!;
        f.Host.Click(panel.Name);
        var s = f.Slider(slider);
        // The slider first goes to a different value, 3 when the target is 0 and otherwise 0, so
        // that the assignment after it is a real change.
        s.value = v == 0 ? 3 : 0;
        s.value = v;
        Assert.Equal(text, f.TextOf(status).text);
        Assert.True(f.Manager.audioMixer!.GetFloat(parameter, out var level));
        Assert.Equal(v, level);
    }

    [Theory]
    [InlineData("de-DE", -12.5f, "-12,5 decibels")]
    [InlineData("en-GB", -12.5f, "-12.5 decibels")]
    [InlineData("fr-FR", 6.5f, "6,5 decibels (amplified)")]
    [InlineData("de-DE", 0f, "0 Normal")]
    public void The_read_out_writes_the_level_in_the_current_cultures_general_form(string culture, float v, string text)
    {
        // The culture stays set on the running thread, so it is put back even when an assertion
        // fails, or later tests would format numbers with it.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var f = new DemoFixture();
            // The panel stays closed here, so the slider and its text are reached through the
            // component's fields and not by name.
            f.Sfx.SliderSFXVol!.value = v == 0 ? 1 : 0;
            f.Sfx.SliderSFXVol.value = v;
            Assert.Equal(text, f.Sfx.masterSFXStatus!.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sfx")]
    public void The_volume_panel_is_shown_and_hidden_by_its_buttons(string card)
    {
        using var f = new DemoFixture();
        var panel = (card == "music" ? f.Music.panelMasterVols : f.Sfx.panelMasterVols)!;
        Assert.False(panel.ActiveSelf);
        f.Host.Click(card + "ShowVolumes");
        Assert.True(panel.ActiveSelf);
        // The read-out must already be right when the panel opens, before any slider has moved.
        Assert.Equal("0 Normal", f.TextOf(card + "MasterVolStatus").text);
        f.Host.Click(card + "HideVolumes");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Play_and_forget_and_the_fade_example_play_without_touching_any_label()
    {
        using var f = new DemoFixture(trackSeconds: 5);
        // The texts are keyed by object path and the whole set is compared again at the end, so a
        // change to any one of them fails the test.
        var labels = f.World.FindObjectsOfType<Engine.UI.Text>().ToDictionary(t => t.gameObject.Path, t => t.text);
        f.Host.Click("musicPlayAndForget");
        f.Host.Click("sfxPlayAndForget");
        f.Host.Click("musicExample3Button");
        Assert.Equal(["boing", "track1", "track1"], f.Playing());
        // Tracks are listed in the order they were started, so index 0 is the play-and-forget one
        // at full volume and index 1 the one fading in.
        var faded = f.Manager.musicObjects[1].obj.GetComponent<AudioSource>()!;
        Assert.InRange(faded.volume, 0f, 0.02f);
        Assert.Equal(1f, f.Manager.musicObjects[0].obj.GetComponent<AudioSource>()!.volume);
        f.Host.Run(2);
        Assert.Equal(1f, faded.volume, 2);
        // Together with the 2 s above this makes 5.1 s, just past the end of the 5 s tracks.
        f.Host.Run(3.1);
        Assert.Empty(f.Playing());
        Assert.Equal(labels, f.World.FindObjectsOfType<Engine.UI.Text>().ToDictionary(t => t.gameObject.Path, t => t.text));
    }

    [Theory]
    [InlineData("musicExample2Button2", "track2", "Stop Track 2")]
    [InlineData("sfxExample2Button3", "comiceffect", "Stop SFX3")]
    [InlineData("musicExample4Button", "track1", "Playing Track 1")]
    public void A_press_in_the_moment_before_its_clip_has_arrived_waits_for_it(string button, string clip, string actingText)
    {
        // Long clips, so decoding is still under way when the press lands.
        using var f = new DemoFixture(trackSeconds: 30, sfxSeconds: 10, lateClips: true);
        f.Host.Click(button);
        // The limit is in real time because decoding does not depend on the host's steps. It turns
        // a lost press into a failure where the loop would otherwise run for ever. If the clip is
        // already playing after the click, the loop is skipped and the checks after it still
        // apply.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!f.Playing().Contains(clip))
        {
            // The control never claims to act on a sound that is not playing.
            Assert.NotEqual(actingText, f.Label(button).text);
            Assert.True(DateTime.UtcNow < deadline, "the press never played its clip");
            Thread.Sleep(2);
            f.Host.Step();
        }
        Assert.Equal(actingText, f.Label(button).text);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Unhandled);
    }
}
