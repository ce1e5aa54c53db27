/*
 * Exercises the consent panel from first showing to acceptance, declining, closing and the back
 * key. Each test builds a ConsentScreen, optionally with a window size and a stored consent value,
 * then drives it by clicks, keys or direct controller calls. Results are read from which panel is
 * shown, from the stored keys and from Events, which keeps the raised announcements in order. The
 * callbacks on PrivacyTOS are static and so outlive a single screen, which is why their number is
 * checked and why a test that adds its own must remove them.
 */
using Engine;

namespace SoundBoard.Tests.Privacy;

public class ConsentControllerTests
{
    [Fact]
    public void A_first_start_shows_the_consent_panel_over_the_board_as_it_is_built()
    {
        using var s = new ConsentScreen();
        Assert.True(s.PanelShown);
        Assert.True(s.PortraitShown);
        Assert.Equal("Privacy", s.Host.TextOf("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSP/card/textTitle"));
        Assert.Equal("Please take a moment to read and accept", s.Portrait.textDesc!.text);
        Assert.True(s.Portrait.panelAccept!.ActiveSelf);
        Assert.False(s.Portrait.panelClose!.ActiveSelf);
        Assert.NotEmpty(s.Board.Layout());
        // A press on the board lands on the panel's backdrop, not on an icon.
        var r = s.Board.Icon("s0").Rect.WorldRect;
        // The centre of the icon, so the ray would surely hit it if the panel did not cover it.
        var icon = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Assert.Equal("backdrop", s.World.UI.Raycast(icon)!.Name);
    }

    /// <summary>
    /// Null stands for no stored value. The test is for exactly 1, not for non-zero, so 2 and -1
    /// still bring up the panel.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Only_a_stored_1_counts_as_accepted_and_the_callback_is_added_either_way(int? stored, bool shown)
    {
        using var s = new ConsentScreen(storedConsent: stored);
        Assert.Equal(shown, s.PanelShown);
        Assert.Equal(!shown, s.Controller.WasConsentAccpeted());
        // Ours plus the screen controller's one shared callback.
        Assert.Equal(2, PrivacyTOS.AcceptedConsentCallbacks);
    }

    [Fact]
    public void Accept_stores_consent_announces_it_closes_and_hands_it_to_an_ad_manager_without_ad_kinds()
    {
        using var s = new ConsentScreen();
        s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSP/card/panelAccept");
        Assert.Equal(1, s.Stored("privacyAccepted"));
        Assert.Equal(["accepted", "closed"], s.Events);
        Assert.False(s.PanelShown);
        Assert.Equal(1, s.Stored("ConsentSet"));
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level == LogLevel.Unhandled);
        // The landscape panel's accept also writes its log line.
        s.Controller.ShowPrivacyTOSPanel(true, "t", "d");
        // Called directly, since the portrait panel is the one on show and the landscape button
        // could not be clicked.
        s.Landscape.AcceptTOSPrivacy();
        Assert.Contains("accept", s.Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Accept_hands_the_consent_to_the_ad_manager_once_however_often_the_main_screen_started()
    {
        using var s = new ConsentScreen();
        // Starts the main screen again in the same world; the count staying at two shows that it
        // did not add its callback a second time.
        s.Host.LoadScreen(ScreenNames.Main);
        s.Host.Run(0.2);
        Assert.Equal(2, PrivacyTOS.AcceptedConsentCallbacks);
        s.Portrait.Accept();
        Assert.Equal(1, s.Stored("ConsentSet"));
        Assert.True(AdManager.wasConsentSet());
    }

    /// <summary>
    /// Landscape needs a width strictly greater than the height, so the square 800 by 800 window
    /// gets the portrait layout.
    /// </summary>
    [Theory]
    [InlineData(960, 540, true)]
    [InlineData(540, 960, false)]
    [InlineData(800, 800, false)]
    public void The_shape_of_the_screen_at_the_showing_chooses_the_layout(int width, int height, bool landscape)
    {
        using var s = new ConsentScreen(width, height);
        Assert.Equal(landscape, s.LandscapeShown);
        Assert.Equal(!landscape, s.PortraitShown);
    }

    [Theory]
    [InlineData(540, 960, 960, 540)]
    [InlineData(960, 540, 540, 960)]
    public void Turning_the_window_keeps_the_layout_until_the_next_showing_which_shows_only_the_new_one(int width, int height, int turnedWidth, int turnedHeight)
    {
        using var s = new ConsentScreen(width, height);
        var wasLandscape = width > height;
        // Only the window changes here; the layout is chosen inside ShowPrivacyTOSPanel, so the
        // old one stays up until that is called.
        s.Host.SetScreen(turnedWidth, turnedHeight, 96);
        Assert.Equal(!wasLandscape, s.PortraitShown);
        Assert.Equal(wasLandscape, s.LandscapeShown);
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", "again");
        Assert.Equal(!wasLandscape, s.LandscapeShown);
        Assert.Equal(wasLandscape, s.PortraitShown);
        // The new text must reach the panel of the new shape, so a window that began in landscape
        // is checked on the portrait panel.
        Assert.Equal("again", (wasLandscape ? s.Portrait.textDesc : s.Landscape.textDesc)!.text);
    }

    [Fact]
    public void A_consent_callback_that_throws_is_logged_and_the_other_callbacks_and_the_panel_go_on()
    {
        // Kept in a variable so that the same delegate can be removed in the finally block. It is
        // added before the screen exists and so ahead of the listener that fills Events; a plain
        // multicast call would stop at its exception and that listener would hear nothing.
        Action failing = () => throw new InvalidOperationException("a listener broke");
        PrivacyTOS.onAcceptedConsent += failing;
        PrivacyTOS.onDeclinedConsent += failing;
        PrivacyTOS.onPrivacyTOSPanelClosed += failing;
        try
        {
            using var s = new ConsentScreen();
            // With no consent stored this raises the declined event and leaves the panel open, so
            // Accept can still be clicked next.
            s.Controller.backButton();
            s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSP/card/panelAccept");
            Assert.Equal(["declined", "accepted", "closed"], s.Events);
            Assert.False(s.PanelShown);
            Assert.Equal(1, s.Stored("ConsentSet"));
            var unhandled = s.Host.Log.Lines(LogLevel.Unhandled).ToArray();
            // One line for each of the three events, as each was raised once.
            Assert.Equal(3, unhandled.Length);
            Assert.All(unhandled, l => Assert.Contains("a listener broke", l));
        }
        finally
        {
            // Left in place, the handlers would throw in later tests and upset the callback count
            // of two that others expect.
            PrivacyTOS.onAcceptedConsent -= failing;
            PrivacyTOS.onDeclinedConsent -= failing;
            PrivacyTOS.onPrivacyTOSPanelClosed -= failing;
        }
    }

    [Fact]
    public void Showing_for_reading_offers_Close_and_closing_stores_nothing()
    {
        using var s = new ConsentScreen(storedConsent: 1);
        s.Controller.ShowPrivacyTOSPanel(false, "Privacy", "");
        s.Host.Step();
        Assert.True(s.Portrait.panelClose!.ActiveSelf);
        Assert.False(s.Portrait.panelAccept!.ActiveSelf);
        // Removed after the panel is shown, because the stored 1 would otherwise hide a write made
        // by closing.
        s.World.Prefs.DeleteKey("privacyAccepted");
        s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSP/card/panelClose");
        Assert.False(s.PanelShown);
        Assert.Null(s.Stored("privacyAccepted"));
        Assert.Equal(["closed"], s.Events);
        // Closing again, already hidden, still announces it.
        s.Controller.ClosePrivacyTOSPanel();
        Assert.Equal(["closed", "closed"], s.Events);
    }

    /// <summary>
    /// Only the third row, with no viewer open and no consent, raises anything. An open viewer uses
    /// up the key press, so even without consent the first row declines nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(true, true, "")]
    [InlineData(false, false, "declined")]
    [InlineData(false, true, "")]
    public void The_back_handler_closes_an_open_viewer_first_and_otherwise_declines_only_without_consent(
        bool viewerOpen, bool consent, string raised)
    {
        using var s = new ConsentScreen(storedConsent: consent ? 1 : null);
        s.Controller.ShowPrivacyTOSPanel(!consent, "Privacy", "");
        if (viewerOpen) s.Controller.ShowPrivacyTOSViewer("http://127.0.0.1:9/none");
        s.Host.PressKey(Key.RemoteBack);
        Assert.False(s.Controller.isPrivacyTOSViewerActive());
        // The panel stays up in all four cases: back closes at most the viewer, and declining does
        // not dismiss the panel.
        Assert.True(s.Controller.isPrivacyTOSPanelActive());
        Assert.Equal(raised, string.Join(",", s.Events));
    }
}
