/*
 * Checks that resizing a window with the options screen open leaves the header and the options
 * header as they would be had it opened at the new size. One fixture opened at the target size
 * gives the expected values, and a second is opened at the starting size and then resized. Layout
 * reads both in the order of parts, so index i is the same object in each list.
 */
using Engine;
using Engine.UI;
using SoundBoard.Tests.Options;

namespace SoundBoard.Tests.Board;

public class HeaderResizeTests
{
    private static readonly string[] parts =
        ["Canvas/header", "Canvas/header/title", "Canvas/header/optionsButton", "Canvas/header/displayFavsIcon", "Canvas/MainUI", "optionsHeader"];

    /// <summary>
    /// An object without a Text reports font size 0 in both lists, so only its rectangle is really
    /// compared.
    /// </summary>
    private static List<(Rect rect, float font)> Layout(OptionsFixture f)
    {
        f.World.LayoutNow();
        return parts.Select(p => (f.Host.Find(p).Rect.WorldRect, f.Host.Find(p).GetComponent<Text>()?.fontSize ?? 0)).ToList();
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(540, 960, 1920, 1080)]
    public void After_a_resize_the_header_and_the_options_panels_header_are_those_of_a_window_opened_at_the_new_size(
        int width, int height, int newWidth, int newHeight)
    {
        List<(Rect rect, float font)> fresh;
        using (var f = new OptionsFixture(width: newWidth, height: newHeight))
        {
            f.Open();
            fresh = Layout(f);
        }
        using var g = new OptionsFixture(width: width, height: height);
        g.Open();
        g.Host.SetScreen(newWidth, newHeight, 96);
        g.Host.Run(0.5);
        var resized = Layout(g);
        for (var i = 0; i < parts.Length; i++)
        {
            Assert.True(Near(fresh[i].rect, resized[i].rect), $"{parts[i]}: {resized[i].rect} after the resize, {fresh[i].rect} when opened so");
            Assert.Equal(fresh[i].font, resized[i].font);
        }
    }

    /// <summary>
    /// Each side may differ by less than half a pixel: 100 against 100.4 passes, 100 against 100.5
    /// does not.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.5f && MathF.Abs(a.y - b.y) < 0.5f && MathF.Abs(a.width - b.width) < 0.5f && MathF.Abs(a.height - b.height) < 0.5f;
}
