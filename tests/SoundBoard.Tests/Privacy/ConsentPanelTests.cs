/*
 * Drives the consent panel on a headless host and checks which rows it shows, where the remote's
 * highlight goes and what a press stores. Every test builds its own ConsentScreen, most often
 * landscape at 960x540, and lets it be disposed when the test ends. Input goes in by calling the
 * panel's key methods, or as keys and clicks through the host, which also tests the routing.
 * Results are read back from tvVertIndex, the highlight colours, the preference store and the
 * recorded events.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Privacy;

/// <summary>
/// Joins the collection that turns parallel running off, because the analytics switch is a static
/// which several tests here seed, flip and read.
/// </summary>
[Collection(SoundBoard.Tests.Privacy.ConsentStateCollection.Name)]
public class ConsentPanelTests
{
    private static readonly Color clear = new(0, 0, 0, 0);
    private static readonly Color white = new(1, 1, 1, 1);

    /// <summary>
    /// Rows count from 1 to 5: privacy policy, terms, targeted ads, analytics, accept. A hidden
    /// switch row is stepped over, so Down from 2 with row 3 hidden gives 4, and with 3 and 4
    /// hidden gives 5. Past either end the index wraps, 5 to 1 and 1 to 5. Hidden document rows are
    /// not skipped: Down from 1 still gives 2.
    /// </summary>
    [Theory]
    // start row, key, targeted-ads row hidden, analytics row hidden, document rows hidden, expected row
    [InlineData(1, "down", false, false, false, 2)]
    [InlineData(2, "down", false, false, false, 3)]
    [InlineData(2, "down", true, false, false, 4)]
    [InlineData(2, "down", true, true, false, 5)]
    [InlineData(3, "down", false, true, false, 5)]
    [InlineData(5, "down", false, false, false, 1)]
    [InlineData(1, "down", false, false, true, 2)]
    [InlineData(1, "up", false, false, false, 5)]
    [InlineData(5, "up", false, false, false, 4)]
    [InlineData(5, "up", false, true, false, 3)]
    [InlineData(5, "up", true, true, false, 2)]
    [InlineData(4, "up", true, false, false, 2)]
    [InlineData(3, "up", true, true, true, 2)]
    [InlineData(2, "up", false, false, true, 1)]
    public void The_remote_moves_through_the_shown_rows_skipping_hidden_switch_rows_and_wrapping(
        int start, string key, bool adsHidden, bool analyticsHidden, bool documentsHidden, int expected)
    {
        using var s = new ConsentScreen(960, 540);
        var p = s.Landscape;
        // The rows are switched off on the objects themselves, after the panel was laid out, so
        // the stepping has to look at the rows as they are now and not at the config.
        p.panelTargetedAds!.SetActive(!adsHidden);
        p.panelUnityAnalytics!.SetActive(!analyticsHidden);
        p.panelPrivacySel!.SetActive(!documentsHidden);
        p.panelTOSSel!.SetActive(!documentsHidden);
        p.tvVertIndex = start;
        // The start row is lit, as the key that reached it left it.
        p.HiliteTVSel();
        // The handlers are called directly, which leaves the host's key routing out of this test
        // and limits it to the stepping.
        if (key == "down") p.DownPressed(0, "");
        else p.UpPressed(0, "");
        Assert.Equal(expected, p.tvVertIndex);
        // The order follows the row numbers, so the highlight of a row is found at row - 1.
        GameObject?[] highlights = [p.panelPrivacySel, p.panelTOSSel, p.panelTargetAdsSel, p.panelUnityAnalyticsSel, p.panelAccept];
        // All five are checked, not just the new one: a move has to put out the start row as well
        // as light the row it reaches.
        for (var row = 1; row <= 5; row++) Assert.Equal(row == expected ? white : clear, ConsentScreen.ColourOf(highlights[row - 1]));
        // The close control shares row 5 with accept, so the two must be lit and unlit together.
        Assert.Equal(expected == 5 ? white : clear, ConsentScreen.ColourOf(p.panelClose));
    }

    /// <summary>
    /// Two separate reasons hide the row: the config does not offer it, or it does but the ad
    /// manager is marked as directed at kids.
    /// </summary>
    [Theory]
    [InlineData(toggleDisplay.hide, false)]
    [InlineData(toggleDisplay.show, true)]
    public void Without_targeted_ads_on_offer_the_row_is_hidden_and_the_remote_skips_it(toggleDisplay offered, bool kidsDirected)
    {
        using var s = new ConsentScreen(960, 540, settings: c => c.tagertedAds = offered);
        // Set after the screen is built and before the next showing, so it is the showing that has
        // to apply it.
        AdManager.Instance!.kidsDirected = kidsDirected;
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", "");
        Assert.False(s.Landscape.panelTargetedAds!.ActiveSelf);
        // The portrait row's own flag may stay on while its layout is hidden; it would be wrong
        // only if the player could see it.
        Assert.False(s.Portrait.panelTargetedAds!.ActiveSelf && s.PortraitShown);
        // From row 1 the first Down gives terms and the second passes the hidden ads row to
        // analytics. The Up below has to skip the same row on the way back.
        s.Host.PressKey(Key.Down);
        s.Host.PressKey(Key.Down);
        Assert.Equal((int)TVVertDesc.analytics, s.Landscape.tvVertIndex);
        s.Host.PressKey(Key.Up);
        Assert.Equal((int)TVVertDesc.tos, s.Landscape.tvVertIndex);
    }

    [Theory]
    // targeted-ads row offered, analytics row offered, privacy policy row, terms row; on a landscape and a portrait screen
    [InlineData(toggleDisplay.show, toggleDisplay.show, true, true, 960, 540)]
    [InlineData(toggleDisplay.show, toggleDisplay.hide, true, true, 960, 540)]
    [InlineData(toggleDisplay.hide, toggleDisplay.show, false, true, 960, 540)]
    [InlineData(toggleDisplay.show, toggleDisplay.show, true, false, 540, 960)]
    [InlineData(toggleDisplay.hide, toggleDisplay.hide, false, false, 540, 960)]
    [InlineData(toggleDisplay.show, toggleDisplay.show, true, true, 800, 800)]
    public void The_rows_and_texts_show_only_as_the_config_says(toggleDisplay ads, toggleDisplay analytics, bool privacy, bool terms, int width, int height)
    {
        using var s = new ConsentScreen(width, height, settings: c =>
        {
            c.tagertedAds = ads;
            c.unityAnalytics = analytics;
            c.showPrivacy = privacy;
            c.showTOS = terms;
            c.appName = "Kestro Test Board";
            c.targetAdsDesc = "Ads chosen for you";
            c.unityAnalyticsDesc = "Counts of use";
            c.sortOrder = 640;
        });
        // A kids-directed ad manager would hide the ads row whatever the config says, so it is
        // ruled out here.
        AdManager.Instance!.kidsDirected = false;
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", "");
        // ActiveInHierarchy takes the parents into account, so a row that is on inside a hidden
        // layout reads false. The first four values belong to landscape, the last four to
        // portrait.
        var shown = new[] { s.Landscape.panelTargetedAds, s.Landscape.panelUnityAnalytics, s.Landscape.panelPrivacySel, s.Landscape.panelTOSSel }
            .Concat(new[] { s.Portrait.panelTargetedAds, s.Portrait.panelUnityAnalytics, s.Portrait.panelPrivacySel, s.Portrait.panelTOSSel })
            .Select(row => row!.ActiveInHierarchy)
            .ToArray();
        // A square window counts as portrait: 800 > 800 is false.
        var landscape = width > height;
        bool[] wanted = [ads == toggleDisplay.show, analytics == toggleDisplay.show, privacy, terms];
        // The layout not shown must give four times false. For the 540x960 case without terms the
        // whole array is false, false, false, false, true, true, true, false.
        Assert.Equal([.. wanted.Select(w => w && landscape), .. wanted.Select(w => w && !landscape)], shown);

        // The texts of the layout shown come from the config too, and its canvas sits at the configured order.
        var (name, adsText, analyticsText, canvas) = landscape
            ? (s.Landscape.appName, s.Landscape.textTargetAdsDesc, s.Landscape.textUnityAnalyticsDesc, s.Controller.canvasPrivacyTOSL)
            : (s.Portrait.appName, s.Portrait.textTargetAdsDesc, s.Portrait.textUnityAnalyticsDesc, s.Controller.canvasPrivacyTOSP);
        Assert.Equal(("Kestro Test Board", "Ads chosen for you", "Counts of use"), (name!.text, adsText!.text, analyticsText!.text));
        Assert.Equal(640, canvas!.GetComponent<Canvas>()!.sortingOrder);
        // The document viewer sits one above the panel, 641 over 640, so that it covers the panel
        // it is opened from.
        Assert.Equal(641, s.Controller.canvasPrivacyTOSViewer!.GetComponent<Canvas>()!.sortingOrder);

        // The ad manager can take the targeted-ads row away and give it back on the layout shown.
        var adsRow = landscape ? s.Landscape.panelTargetedAds! : s.Portrait.panelTargetedAds!;
        // Also called in the cases where the config has already hidden the row, where it must
        // simply stay hidden.
        s.Controller.HideTargetedAdsPanel();
        Assert.False(adsRow.ActiveInHierarchy);
        // The next showing lays the row out from the config again.
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", "");
        Assert.Equal(ads == toggleDisplay.show, adsRow.ActiveInHierarchy);
        // This call outranks the config: the row comes up even in the cases where the showing just
        // before left it hidden.
        s.Controller.ShowTargetAdsPanel();
        Assert.True(adsRow.ActiveInHierarchy);
    }

    /// <summary>
    /// The index stands at row 1 from the start although no highlight is drawn, so Centre already
    /// has a row to act on.
    /// </summary>
    [Fact]
    public void Until_the_first_key_nothing_is_highlighted_and_Centre_opens_the_privacy_policy()
    {
        using var s = new ConsentScreen(960, 540);
        var p = s.Landscape;
        Assert.All(new[] { p.panelPrivacySel, p.panelTOSSel, p.panelTargetAdsSel, p.panelUnityAnalyticsSel, p.panelAccept },
            o => Assert.Equal(clear, ConsentScreen.ColourOf(o)));
        s.Host.PressKey(Key.Centre);
        Assert.Equal(1, p.tvVertIndex);
        Assert.True(s.Controller.isPrivacyTOSViewerActive());
        // Keys while the viewer is open change nothing on the panel.
        s.Host.PressKey(Key.Down);
        s.Host.PressKey(Key.Centre);
        Assert.Equal(1, p.tvVertIndex);
        Assert.Equal(clear, ConsentScreen.ColourOf(p.panelTOSSel));
        // The remote's back key closes the viewer first, and the panel below takes keys again: the
        // next Down goes from row 1 to row 2.
        s.Host.PressKey(Key.RemoteBack);
        Assert.False(s.Controller.isPrivacyTOSViewerActive());
        s.Host.PressKey(Key.Down);
        Assert.Equal(white, ConsentScreen.ColourOf(p.panelTOSSel));
    }

    [Theory]
    [InlineData(TVVertDesc.tos)]
    [InlineData(TVVertDesc.ads)]
    [InlineData(TVVertDesc.analytics)]
    public void Centre_on_a_row_of_the_landscape_panel_does_what_pressing_the_row_does(TVVertDesc row)
    {
        using var s = new ConsentScreen(960, 540);
        // One key first, so that the panel is past its unlit start; the index is then written
        // directly instead of being walked to each row.
        s.Host.PressKey(Key.Down);
        s.Landscape.tvVertIndex = (int)row;
        s.Host.PressKey(Key.Centre);
        // The three checks run for all rows, so a row must do its own work and leave the others'
        // alone. For terms that means the viewer is open, ads are still on and nothing is stored
        // for analytics.
        Assert.Equal(row == TVVertDesc.tos, s.Controller.isPrivacyTOSViewerActive());
        Assert.Equal(row != TVVertDesc.ads, AdManager.isTargetedAds());
        // Analytics are on while nothing is stored, so one press stores 0. Null means that the key
        // was never written.
        Assert.Equal(row == TVVertDesc.analytics ? 0 : null, s.Stored(ConsentPanelSupport.AnalyticsKey));
    }

    [Fact]
    public void The_remote_keys_reach_the_landscape_panel_even_on_a_portrait_screen()
    {
        using var s = new ConsentScreen(540, 960);
        // Down moves the landscape panel's index from 1 to 2 although that layout is hidden, so
        // code that handles keys must not depend on which layout is visible.
        s.Host.PressKey(Key.Down);
        Assert.Equal(2, s.Landscape.tvVertIndex);
        Assert.False(s.LandscapeShown);
    }

    [Fact]
    public void Centre_on_the_last_row_of_a_reading_panel_accepts_when_consent_was_never_given()
    {
        using var s = new ConsentScreen(960, 540);
        // False asks for the reading form of the panel, whose last row normally just closes.
        s.Controller.ShowPrivacyTOSPanel(false, "Privacy", "");
        s.Landscape.tvVertIndex = (int)TVVertDesc.acceptClose;
        s.Host.PressKey(Key.Centre);
        Assert.Equal(1, s.Stored("privacyAccepted"));
        // The order counts: acceptance is announced before the closing, so a listener to the
        // closing can rely on consent being settled.
        Assert.Equal(["accepted", "closed"], s.Events);
        // With consent given it only closes.
        s.Events.Clear();
        s.Controller.ShowPrivacyTOSPanel(false, "Privacy", "");
        // The index is not set again. Centre closes the panel here, so the row chosen before has
        // to survive the second showing; on row 1 it would open the viewer instead.
        s.Host.PressKey(Key.Centre);
        Assert.Equal(["closed"], s.Events);
    }

    [Fact]
    public void A_pop_up_keeps_the_remote_keys_from_the_panel()
    {
        using var s = new ConsentScreen(960, 540);
        KestroPopUp.Show("t", "m");
        s.Host.PressKey(Key.Down);
        // Without the pop-up the same key would have moved the index to 2.
        Assert.Equal(1, s.Landscape.tvVertIndex);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("help@example.org", true)]
    public void The_portrait_contact_row_shows_only_with_details(string details, bool shown)
    {
        using var s = new ConsentScreen(540, 960, settings: c => c.contactUsDetails = details);
        Assert.Equal(shown, s.Portrait.panelContactUs!.ActiveSelf);
        if (shown) Assert.Equal(details, s.Portrait.textContactUsDesc!.text);
    }

    /// <summary>
    /// A missing key counts as on, the same as a stored 1; a stored 0 is off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_analytics_switch_starts_from_the_store_and_a_press_inverts_stores_and_redraws_it(int? stored, bool on)
    {
        // The value goes in before the board is built, because the static and the sprite are
        // checked without another showing. For null the key is left out altogether, not written as
        // 0.
        using var s = new ConsentScreen(540, 960, store: st => { if (stored is { } v) st.SetInt("unityAnalyticsOn", v); });
        var p = s.Portrait;
        Assert.Equal(on, PrivacyTOSPanelP.unityAnalyticsOn);
        Assert.Equal(on ? p.spToggleOn : p.spToggleOff, p.btnUnityAnalytics!.GetComponent<Engine.UI.Image>()!.sprite);
        s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSP/card/body/settings/panelUnityAnalytics/face/btnUnityAnalytics");
        // The press writes the inverse of the state in memory, so the case with no stored value
        // ends with an explicit 0.
        Assert.Equal(on ? 0 : 1, s.Stored("unityAnalyticsOn"));
        Assert.Equal(on ? p.spToggleOff : p.spToggleOn, p.btnUnityAnalytics!.GetComponent<Engine.UI.Image>()!.sprite);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_landscape_analytics_switch_is_drawn_from_the_store_at_a_showing_and_redrawn_by_a_press(int stored, bool on)
    {
        using var s = new ConsentScreen(960, 540, store: st => st.SetInt("unityAnalyticsOn", stored));
        var p = s.Landscape;
        // The landscape sprite is checked after an explicit showing, which has to draw it from the
        // stored value.
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", "");
        Assert.Equal(on ? p.spToggleOn : p.spToggleOff, p.btnUnityAnalytics!.GetComponent<Engine.UI.Image>()!.sprite);
        // The click lands on the row's face, not on the small button, so the whole row has to work
        // as the switch.
        s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSL/card/body/settings/panelUnityAnalytics/face");
        Assert.Equal(on ? 0 : 1, s.Stored("unityAnalyticsOn"));
        Assert.Equal(on ? p.spToggleOff : p.spToggleOn, p.btnUnityAnalytics!.GetComponent<Engine.UI.Image>()!.sprite);
    }

    [Fact]
    public void The_targeted_ads_switch_goes_through_the_ad_manager()
    {
        using var s = new ConsentScreen(960, 540);
        var p = s.Landscape;
        // Nothing is stored yet, and the switch starts as on.
        Assert.Equal(p.spToggleOn, p.btnTargetAds!.GetComponent<Engine.UI.Image>()!.sprite);
        s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSL/card/body/settings/panelTargetedAds/face/btnTargetAds");
        // One press has to reach three places: the ad manager's answer, the stored value and the
        // sprite.
        Assert.False(AdManager.isTargetedAds());
        Assert.Equal(0, s.Stored("TargetedAdsOn"));
        Assert.Equal(p.spToggleOff, p.btnTargetAds!.GetComponent<Engine.UI.Image>()!.sprite);
        // A second press turns them on again.
        s.Host.Click("PrivacyTOS/privacyTOSPanel/canvasPrivacyTOSL/card/body/settings/panelTargetedAds/face/btnTargetAds");
        Assert.True(AdManager.isTargetedAds());
        Assert.Equal(1, s.Stored("TargetedAdsOn"));
        Assert.Equal(p.spToggleOn, p.btnTargetAds!.GetComponent<Engine.UI.Image>()!.sprite);
    }
}
