using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Privacy;

/// <summary>What the consent panels and the policy viewer put in front of the user, in each shape of window.</summary>
[Collection(ConsentStateCollection.Name)]
public class ConsentLayoutTests
{
    private const string Root = "PrivacyTOS/privacyTOSPanel/";

    // Found from the panel down, so a hidden control (Close beside Accept) is found too.
    private static string? TextAt(ConsentScreen s, string path) => s.Controller.privacyTOSPanel!.Find(path)?.GetComponent<Text>()?.text;

    // Where each text sits under a consent panel's canvas, and what it says.
    private static readonly (string path, string text)[] PanelTexts =
    [
        ("card/head/appName", "Kestro Test Board"),
        ("card/textTitle", "Before you start"),
        ("card/textDesc", "Please read and accept."),
        ("card/body/documents/panelPrivacySel/face/label", "Privacy Policy"),
        ("card/body/documents/panelTOSSel/face/label", "Terms of Use"),
        ("card/body/settings/panelTargetedAds/face/texts/label", "Targeted ads"),
        ("card/body/settings/panelTargetedAds/face/texts/textTargetAdsDesc", "Ads chosen for you"),
        ("card/body/settings/panelUnityAnalytics/face/texts/label", "Usage analytics"),
        ("card/body/settings/panelUnityAnalytics/face/texts/textUnityAnalyticsDesc", "Counts of use"),
        ("card/panelAccept/face/label", "Accept"),
        ("card/panelClose/face/label", "Close"),
    ];

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    public void Each_layout_shows_its_labels_the_configured_texts_and_the_app_logo(int width, int height)
    {
        using var s = new ConsentScreen(width, height, settings: c =>
        {
            c.appName = "Kestro Test Board";
            c.targetAdsDesc = "Ads chosen for you";
            c.unityAnalyticsDesc = "Counts of use";
            c.contactUsDetails = "help@example.org";
        });
        AdManager.Instance!.kidsDirected = false;
        s.Controller.ShowPrivacyTOSPanel(true, "Before you start", "Please read and accept.");
        var canvas = width > height ? "canvasPrivacyTOSL/" : "canvasPrivacyTOSP/";
        Assert.All(PanelTexts, t => Assert.Equal(t.text, TextAt(s, canvas + t.path)));
        if (width <= height)
        {
            Assert.Equal("Contact us", TextAt(s, canvas + "card/body/settings/panelContactUs/label"));
            Assert.Equal("help@example.org", TextAt(s, canvas + "card/body/settings/panelContactUs/textContactUsDesc"));
        }
        // The remote's highlights carry their field names, so the UI dump finds them.
        if (width > height)
            Assert.Equal(["panelTargetAdsSel", "panelUnityAnalyticsSel"], new[] { s.Landscape.panelTargetAdsSel!.Name, s.Landscape.panelUnityAnalyticsSel!.Name });
        var logo = s.Controller.privacyTOSPanel!.Find(canvas + "card/head/appLogo")!.GetComponent<Image>()!;
        Assert.NotNull(logo.sprite);
        Assert.Same(s.Controller.appLogo, logo.sprite);
    }

    [Theory]
    // window, and whether the landscape arrangement (a cross in the corner) or the portrait one (a Close button) shows
    [InlineData(960, 540, true)]
    [InlineData(540, 960, false)]
    [InlineData(800, 800, false)]
    public void The_viewer_shows_the_arrangement_of_the_windows_shape_with_its_close_control(int width, int height, bool landscape)
    {
        using var s = new ConsentScreen(width, height, http: new ConsentKeyboardTests.SilentHttp());
        // Shown once in the other shape first: what that left shown must not stay.
        var (otherWidth, otherHeight) = landscape ? (540, 960) : (960, 540);
        s.Host.SetScreen(otherWidth, otherHeight, 96);
        s.Viewer.Show("http://127.0.0.1:9/never");
        s.Host.SetScreen(width, height, 96);
        s.Viewer.Show("http://127.0.0.1:9/never");
        var v = s.Viewer;
        Assert.Equal((landscape, landscape, !landscape, !landscape),
            (v.panelCloseL!.ActiveSelf, v.panelContentL!.ActiveSelf, v.panelCloseP!.ActiveSelf, v.panelContentP!.ActiveSelf));
        Assert.Equal(landscape ? "\u00d7" : "Close", TextAt(s, landscape ? "tosViewer/viewerCard/panelCloseL/face/label" : "tosViewer/viewerCard/panelCloseP/face/label"));
        var container = landscape ? v.panelContentContainerL! : v.panelContentContainerP!;
        var loading = Assert.Single(container.Children, c => c.Name == "loading");
        Assert.Equal("Loading\u2026", loading.Find("label")!.GetComponent<Text>()!.text);
        s.Host.Click(landscape ? Root + "tosViewer/viewerCard/panelCloseL" : Root + "tosViewer/viewerCard/panelCloseP");
        Assert.False(s.Controller.isPrivacyTOSViewerActive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_keyboard_walk_wraps_from_the_first_row_up_to_Accept_or_Close_and_back_down(bool isConsent)
    {
        using var s = new ConsentScreen(540, 960);
        s.Controller.ShowPrivacyTOSPanel(isConsent, "Privacy", "");
        var p = s.Portrait;
        s.Host.PressKey(Key.Down);
        Assert.Same(p.panelPrivacySel, s.World.UI.selectedSelectable?.gameObject);
        s.Host.PressKey(Key.Up);
        Assert.Same(isConsent ? p.panelAccept : p.panelClose, s.World.UI.selectedSelectable?.gameObject);
        s.Host.PressKey(Key.Down);
        Assert.Same(p.panelPrivacySel, s.World.UI.selectedSelectable?.gameObject);
    }

    [Fact]
    public void Centre_while_a_document_is_open_neither_accepts_nor_switches_anything()
    {
        using var s = new ConsentScreen(960, 540, http: new ConsentKeyboardTests.SilentHttp());
        foreach (var row in new[] { TVVertDesc.ads, TVVertDesc.analytics, TVVertDesc.acceptClose })
        {
            s.Controller.ShowPrivacyTOSViewer("http://127.0.0.1:9/never");
            s.Landscape.tvVertIndex = (int)row;
            s.Host.PressKey(Key.Centre);
            Assert.True(s.Controller.isPrivacyTOSViewerActive());
            s.Viewer._Close();
        }
        Assert.Null(s.Stored(PrivacyTOS.PrivacyAcceptedKey));
        Assert.Null(s.Stored(ConsentPanelSupport.AnalyticsKey));
        Assert.True(AdManager.isTargetedAds());
        Assert.True(s.PanelShown);
        Assert.Empty(s.Events);
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.Down)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void In_a_landscape_window_the_remotes_arrows_stop_at_the_panel(Key key)
    {
        using var s = new ConsentScreen(960, 540);
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", "");
        s.Host.PressKey(key);
        // Nothing behind the panel, nor a control of its own, took the key as a move of the keyboard's selection.
        Assert.Null(s.World.UI.selectedSelectable);
        Assert.True(s.PanelShown);
    }

    [Theory]
    // window, and a strip kept for a banner at its top and bottom
    [InlineData(540, 960, 0, 0)]
    [InlineData(540, 960, 0, 150)]
    [InlineData(960, 540, 60, 90)]
    [InlineData(1920, 1080, 0, 250)]
    public void The_consent_card_and_the_document_page_stay_clear_of_the_window_edges_and_a_banners_strip(int width, int height, int top, int bottom)
    {
        using var s = new ConsentScreen(width, height, http: new ConsentKeyboardTests.SilentHttp());
        // The strip a shown banner would keep, without the ad layer setting it back from its banner.
        foreach (var room in s.World.FindObjectsOfType<BannerRoom>()) room.enabled = false;
        s.World.UI.ReservedEdges = new Padding(0, top, 0, bottom);
        s.Controller.ShowPrivacyTOSPanel(true, "Privacy", string.Join(" ", Enumerable.Repeat("A long description of the terms.", 12)));
        s.Host.Step();
        s.World.LayoutNow();
        var margin = MathF.Round(Math.Clamp(Math.Min(width, height) * 0.04f, 10, 40));
        var canvas = width > height ? "canvasPrivacyTOSL" : "canvasPrivacyTOSP";
        var card = s.Host.Find(Root + canvas + "/card").Rect.WorldRect;
        Assert.True(card.y >= top + margin - 0.5f && card.yMax <= height - bottom - margin + 0.5f, $"the card {card} leaves the room");
        Assert.True(card.x >= margin - 0.5f && card.xMax <= width - margin + 0.5f, $"the card {card} leaves the room");

        s.Controller.ShowPrivacyTOSViewer("http://127.0.0.1:9/never");
        s.Host.Step();
        s.World.LayoutNow();
        var page = s.Host.Find(Root + "tosViewer/viewerCard").Rect.WorldRect;
        // The page takes the whole height left to it and no more.
        Assert.Equal(top + margin, page.y, 1);
        Assert.Equal(height - bottom - margin, page.yMax, 1);
        Assert.True(page.x >= margin - 0.5f && page.xMax <= width - margin + 0.5f, $"the page {page} leaves the window");
        Assert.Equal(width / 2f, page.center.x, 1);
        // On a wide window the page keeps to a readable width instead of running from edge to edge.
        if (width > 1.5f * height) Assert.True(page.width < width - 2 * margin - 1, $"the page {page} runs across the whole window");
    }
}
