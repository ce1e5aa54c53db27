/*
 * Resizes the window while a consent card is open and checks that the card changes between side by
 * side and stacked, stays inside the window and keeps a readable title.
 */
namespace SoundBoard.Tests.Privacy;

public class ConsentResizeTests
{
    [Theory]
    // start size, size after a live resize: the card that is shown takes the new window's shape and the app's scale.
    [InlineData(540, 960, 960, 540)]
    [InlineData(960, 540, 540, 960)]
    [InlineData(540, 960, 1920, 1080)]
    [InlineData(1920, 1080, 1080, 1920)]
    public void After_a_live_resize_the_shown_card_takes_the_new_shape_and_still_fits(int w0, int h0, int w1, int h1)
    {
        using var s = new ConsentScreen(w0, h0);
        // Chosen before the resize and measured after it, so the card that was open has to re-form
        // itself.
        var shown = s.PortraitShown ? s.Controller.canvasPrivacyTOSP! : s.Controller.canvasPrivacyTOSL!;
        s.Host.SetScreen(w1, h1, 96);
        // Gives the layout a few frames to settle before the rectangles are read.
        s.Host.Step(4);
        var documents = shown.Find("card/body/documents")!.Rect.WorldRect;
        var settings = shown.Find("card/body/settings")!.Rect.WorldRect;
        var card = shown.Find("card")!.Rect.WorldRect;
        if (w1 > h1) Assert.True(settings.x >= documents.xMax, $"side by side in {w1}x{h1}: {documents} {settings}");
        else Assert.True(settings.y >= documents.yMax, $"one under the other in {w1}x{h1}: {documents} {settings}");
        // Compared without tolerance: the card may touch the window's edges but not cross them.
        Assert.True(card.y >= 0 && card.yMax <= h1 && card.x >= 0 && card.xMax <= w1, $"{card} leaves the {w1}x{h1} window");
        var title = shown.Find("card/textTitle")!.GetComponent<Engine.UI.Text>()!;
        Assert.True(title.fontSize >= 20, $"the title is set at {title.fontSize} px in {w1}x{h1}");
    }
}
