/*
 * Drives the options panel through OptionsFixture: a test builds its own fixture, calls Open, acts
 * by clicks, a key press or a direct OnSubmit call, then reads back texts, component state, opened
 * links or log lines. Objects are found by name, so renaming one in the panel breaks these tests
 * even when the screen looks the same. The decibel cases need no panel and call
 * DecibelReadout.Format directly.
 */
using Engine;
using Engine.UI;
using SoundBoard.Tests.Options;

namespace SoundBoard.Tests.Board;

/// <summary>What the options panel and its readout put in front of the user.</summary>
public class OptionsPanelTextsTests
{
    // Each named object of the open panel, and the text it shows.
    private static readonly (string path, string text)[] Texts =
    [
        ("optionsTitle", "Options"),
        ("captionSound", "SOUND"),
        ("volumeCaption", "Effects volume"),
        ("boostCaption", "Audio boost  +10 dB"),
        ("captionMore", "MORE"),
        ("RateApp", "Rate this app"),
        ("ShareApp", "Share"),
        ("ShowFacebook", "Facebook page"),
        ("DisplayPrivacy", "Privacy"),
        ("QuitApp", "Quit"),
        ("textVersion", "Version 1.5"),
        ("textLink0", "Contact us"),
    ];

    /// <summary>
    /// Joins the visible text of the Text components under the object, so an entry that gained a
    /// second label would read "Share | extra" and fail the comparison with its single caption.
    /// </summary>
    private static string ShownText(OptionsFixture f, string name) =>
        string.Join(" | ", f.Host.Find(name).GetComponentsInChildren<Text>().Select(t => t.VisibleText));

    /// <summary>
    /// One portrait and one landscape window: the same texts must appear in both.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_open_panel_shows_its_captions_entries_version_and_links(int width, int height)
    {
        using var f = new OptionsFixture(width: width, height: height);
        f.Open();
        Assert.All(Texts, t => Assert.Equal(t.text, ShownText(f, t.path)));
    }

    /// <summary>
    /// The cases fix the rounding and the sign: -0.04 rounds to zero and must drop its minus, 0.06
    /// becomes +0.1, -7.46 becomes -7.5, and whole values carry no ".0".
    /// </summary>
    [Theory]
    [InlineData(0f, "0 dB")]
    [InlineData(-0.04f, "0 dB")]
    [InlineData(0.04f, "0 dB")]
    [InlineData(0.06f, "+0.1 dB")]
    [InlineData(-7.5f, "-7.5 dB")]
    [InlineData(-7.46f, "-7.5 dB")]
    [InlineData(6f, "+6 dB")]
    [InlineData(10f, "+10 dB")]
    [InlineData(-80f, "-80 dB")]
    public void A_level_reads_in_tenths_of_a_decibel_with_its_sign(float db, string shown) => Assert.Equal(shown, DecibelReadout.Format(db));

    [Fact]
    public void Opening_the_panel_shows_the_level_and_boost_that_apply_now()
    {
        using var f = new OptionsFixture();
        // Set elsewhere (a hotkey, the library) while the panel was away.
        GameController.SFXVol = -12;
        // Both values are static and are set before Open, because the panel has to pick them up as
        // it opens rather than show what it held when built.
        GameController.audioBoost = true;
        try
        {
            f.Open();
            Assert.Equal(-12f, f.Slider.value);
            Assert.Equal("-12 dB", f.Host.TextOf("textSFXVol"));
            Assert.True(f.Switch.isON);
            Assert.Equal(f.Switch.imageOn, f.Host.Find("btnToggle").GetComponent<Image>()!.sprite);
        }
        finally
        {
            // Static values outlive the fixture, so they are put back even when an assertion
            // fails; otherwise later tests would start at -12 dB with the boost on.
            GameController.SFXVol = 0;
            GameController.audioBoost = false;
        }
    }

    [Fact]
    public void The_privacy_entry_opens_the_panel_for_reading_with_Close_and_no_Accept()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Host.Click("DisplayPrivacy");
        var privacy = f.Panel.privacyTOS!;
        var panel = privacy.canvasPrivacyTOSP!.GetComponent<PrivacyTOSPanelP>()!;
        // Compared as a pair, Close first and Accept second, so a failure shows the state of both
        // buttons.
        Assert.Equal((true, false), (panel.panelClose!.ActiveInHierarchy, panel.panelAccept!.ActiveInHierarchy));
    }

    [Fact]
    public void A_store_link_left_empty_on_the_Windows_store_opens_nothing_and_says_which()
    {
        using var f = new OptionsFixture(c =>
        {
            // The platform decides which store link the entry uses, so it has to be set together
            // with the empty link.
            c.platformHelper.platform = Platform.WINDOWS_STORE;
            c.panelOptions.windowsStoreLink = "";
        });
        f.Open();
        f.Host.Click("RateApp");
        Assert.Empty(f.Opened);
        // The error must name the setting, since a click that opens nothing does not tell which
        // link is missing.
        Assert.Contains(f.Host.Log.Lines(LogLevel.Error), l => l.Contains("windowsStoreLink"));
    }

    [Fact]
    public void A_second_link_that_cannot_be_opened_after_the_first_notice_went_shows_one_notice_again()
    {
        using var f = new OptionsFixture(noHandler: true);
        f.Open();
        f.Host.Click("textLink0");
        // A tenth of a second past the display time, so the first notice is gone before the second
        // click; the next assertion confirms it.
        f.Host.Run(LinkNotice.ShowSeconds + 0.1);
        Assert.Null(f.World.Find(LinkNotice.ObjectName + "/panel/text"));
        f.Host.Click("textLink0");
        f.Host.Step();
        Assert.Equal("Couldn't open the link: no browser found", f.Host.TextOf(LinkNotice.ObjectName + "/panel/text"));
        // Exactly one notice: none would mean the second failure went unreported, two that the
        // first was left behind.
        Assert.Single(f.World.FindObjectsOfType<LinkNotice>());
    }

    [Fact]
    public void Enter_on_a_selected_link_opens_it_and_leaves_its_colour_as_it_was()
    {
        using var f = new OptionsFixture();
        f.Open();
        var link = f.Host.Find("textLink0").GetComponent<TextLink>()!;
        // An arbitrary colour, so that resetting the link to some fixed default would be noticed.
        var had = Color.FromBytes(10, 200, 30);
        link.textLink!.color = had;
        link.OnSubmit();
        Assert.Equal(had, link.textLink.color);
        Assert.Equal(["mailto:hello@example.com"], f.Opened);
    }

    [Fact]
    public void Up_as_the_first_key_on_the_panel_selects_its_last_entry()
    {
        using var f = new OptionsFixture();
        f.Open();
        f.Host.PressKey(Key.Up);
        // Nothing was selected before, so Up starts from the end of the panel, which is the
        // contact link.
        Assert.Equal("textLink0", f.World.UI.selectedSelectable?.gameObject.Name);
    }
}
