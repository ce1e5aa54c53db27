/*
 * Lays out the library's tabs in narrow and wide windows with few and many categories, then reads
 * the rectangles that result. The tabs' view must end before the density control, and the tabs
 * must be as wide as they ask to be, however many there are. Picking them by keyboard then has to
 * slide the picked one fully into the view.
 */
using Engine;

namespace SoundBoard.Tests.Library;

/// <summary>More tabs than fit beside the density control keep their width and slide in their view instead of being squeezed.</summary>
[Collection(nameof(LibraryBoardTests))]
public class TabStripTests
{
    public static TheoryData<int, int> Windows => new()
    {
        // window width, categories
        { 540, 1 },
        { 540, 6 },
        { 1920, 9 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_tab_keeps_its_width_clear_of_the_density_control_and_the_one_picked_is_in_sight(int width, int categories)
    {
        using var f = new LibraryBoardFixture(width: width, height: 960);
        // The lengths run 0.20, 0.21 and so on, so no two files have the same content.
        var files = Enumerable.Range(0, categories).Select(i => f.Folder.Put($"s{i}.wav", LibraryBoardFixture.Wav(0.2 + i * 0.01))).ToArray();
        f.Drop(files);
        foreach (var (sound, i) in f.Store!.Sounds.Select((s, i) => (s, i))) sound.category = $"Category number {i}";
        // The categories were set straight on the sounds, so the tabs are refreshed by hand and
        // laid out before their rectangles are read.
        f.Tabs.Refresh();
        f.Host.Step(2);

        var view = f.World.Find("libraryTabs")!.Find("tabsView")!.Rect.WorldRect;
        var density = f.World.Find("libraryTabs")!.Find("density")!.Rect.WorldRect;
        Assert.True(view.xMax <= density.x, $"the tabs' view ends at {view.xMax}, the density control starts at {density.x}");
        var tabs = f.World.Find("libraryTabs")!.Find("tabsView/tabsRow")!.Children;
        foreach (var tab in tabs)
            Assert.Equal(tab.GetComponent<Engine.UI.LayoutElement>()!.preferredWidth, tab.Rect.WorldRect.width, 1);

        // The digit keys reach nine tabs at most. Digit1 + (n - 1) counts on their values
        // following one another, so n = 3 presses Digit3.
        for (var n = 1; n <= Math.Min(9, f.Tabs.Tabs.Count); n++)
        {
            f.Host.PressKey(Key.Digit1 + (n - 1), KeyModifiers.Control);
            f.Host.Step(2);
            var picked = tabs[n - 1].Rect.WorldRect;
            Assert.InRange(picked.x, view.x - 0.5f, view.xMax);
            Assert.InRange(picked.xMax, view.x, view.xMax + 0.5f);
        }
    }
}
