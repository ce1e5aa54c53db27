using Engine;
using Engine.UI;
using Engine.Web;

namespace SoundBoard.Tests.Privacy;

/// <summary>The consent display worked from the keyboard alone, in the window shape the user actually sees.</summary>
public class ConsentKeyboardTests
{
    /// <summary>A server that never answers, so a document put in the viewer by hand stays there.</summary>
    internal sealed class SilentHttp : IHttpClient
    {
        public Task<HttpResult> GetAsync(string url, CancellationToken cancellationToken = default) =>
            Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => default(HttpResult)!, TaskScheduler.Default);
    }

    private static GameObject? SelectedObject(ConsentScreen s) => s.World.UI.selectedSelectable?.gameObject;

    [Fact]
    public void In_a_portrait_window_the_arrows_select_the_shown_panels_controls_and_Enter_presses_the_selected_one()
    {
        using var s = new ConsentScreen(540, 960);
        var p = s.Portrait;
        s.Host.PressKey(Key.Down);
        Assert.Same(p.panelPrivacySel, SelectedObject(s));
        s.Host.PressKey(Key.Down);
        Assert.Same(p.panelTOSSel, SelectedObject(s));
        // The switch rows are reached going down, not skipped for the button below them.
        s.Host.PressKey(Key.Down);
        Assert.Same(p.btnTargetAds!.Parent, SelectedObject(s));
        Assert.True(AdManager.isTargetedAds());
        s.Host.PressKey(Key.Centre);
        // What is stored and what the shown switch says agree; no hidden panel's row was acted on.
        Assert.False(AdManager.isTargetedAds());
        Assert.Equal(p.spToggleOff, p.btnTargetAds!.GetComponent<Image>()!.sprite);
        Assert.False(s.Controller.isPrivacyTOSViewerActive());
        s.Host.PressKey(Key.Down);
        s.Host.PressKey(Key.Down);
        Assert.Same(p.panelAccept, SelectedObject(s));
        s.Host.PressKey(Key.Centre);
        Assert.Equal(1, s.Stored("privacyAccepted"));
        Assert.False(s.PanelShown);
    }

    [Fact]
    public void The_keyboards_selection_is_drawn_on_a_portrait_row()
    {
        using var s = new ConsentScreen(540, 960);
        var face = s.Portrait.panelTOSSel!.Find("face")!.GetComponent<Image>()!;
        var before = face.tint;
        s.Host.PressKey(Key.Down);
        s.Host.PressKey(Key.Down);
        Assert.NotEqual(before, face.tint);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    public void Up_and_Down_scroll_an_open_document_and_leave_the_panel_alone(int width, int height)
    {
        using var s = new ConsentScreen(width, height, http: new SilentHttp());
        s.Controller.ShowPrivacyTOSViewer("http://127.0.0.1:9/never");
        s.Viewer.AddContentToViewer(string.Join("\n", Enumerable.Range(1, 300).Select(i => $"Line {i} of a long document")));
        s.Host.Step();
        var scroll = s.Viewer.scrollRect!;
        Assert.True(scroll.scrollRange > 1000);
        s.Host.PressKey(Key.Down);
        s.Host.PressKey(Key.Down);
        var down = scroll.verticalNormalizedPosition;
        Assert.True(down > 0);
        s.Host.PressKey(Key.Up);
        Assert.InRange(scroll.verticalNormalizedPosition, 0.0001f, down - 0.0001f);
        Assert.Equal(1, s.Landscape.tvVertIndex);
        Assert.True(s.Controller.isPrivacyTOSViewerActive());
        s.Host.PressKey(Key.RemoteBack);
        Assert.False(s.Controller.isPrivacyTOSViewerActive());
    }
}
