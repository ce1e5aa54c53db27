/*
 * Checks the widget kit by running real layout and input in a headless host and reading back
 * sizes, colours and texts. Each test gets its own host, kit and column from Panel, adds widgets,
 * then changes the screen, input or scroll position. The host must be stepped after each such
 * change, before anything is asserted. The tests share no state, and each disposes its host on
 * exit.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace SoundBoard.Tests.Widgets;

public class KitTests
{
    private static (HeadlessHost host, Kit kit, GameObject column) Panel(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height);
        host.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var root = host.World.CreateObject("panel");
        root.AddComponent<Canvas>();
        var kit = new Kit(root);
        var column = kit.Object(root, "column");
        column.Rect.Stretch();
        kit.Column(column, 8, 16);
        return (host, kit, column);
    }

    /// <summary>
    /// The unit doesn't depend on orientation, nor shrink in proportion: a short side of 1080 gives
    /// 2, while 360 gives 0.8 rather than 360/540 = 0.67. Font sizes are rounded, so 17 * 0.8 =
    /// 13.6 becomes 14.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(960, 540, 1f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(360, 640, 0.8f)]
    public void A_live_resize_sets_every_size_again_for_the_new_unit_on_the_same_objects(int width, int height, float unit)
    {
        var (host, kit, column) = Panel();
        using var _ = host;
        var row = kit.Entry(column, "RateApp", "Rate this app");
        host.Step();
        // Measured at the starting size, where the unit is 1, so multiplying by the new unit gives
        // the expected height.
        var before = row.root.Rect.WorldRect.height;
        host.SetScreen(width, height, 96);
        host.Step();
        Assert.Equal(unit, kit.Scale.unit);
        Assert.Equal(MathF.Round(17 * unit), row.label.fontSize);
        Assert.Equal(before * unit, row.root.Rect.WorldRect.height, 1f);
        Assert.Same(row.root, host.World.Find("panel/column/RateApp"));
    }

    [Fact]
    public void The_selected_widget_shows_the_ring_and_the_one_under_the_pointer_a_lighter_face()
    {
        var (host, kit, column) = Panel();
        using var _ = host;
        var a = kit.Entry(column, "a", "A");
        var b = kit.Switch(column, "b", "B", "switch");
        var c = kit.Action(column, "c", "C", ButtonStyle.Primary);
        var d = kit.TextField(column, "d", "D", "field", search: true);
        host.Step();
        // One character per widget in column order, so a single comparison also proves that no
        // other widget shows the ring.
        string Rings() => string.Concat(new[] { a.root, b.root, c.root, d.root }.Select(r => r.GetComponent<Image>()!.color == Theme.Focus ? 'o' : '-'));
        // Nothing is selected at first: the first press selects a, the second b.
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.Step();
        Assert.Equal("-o--", Rings());
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.Step();
        Assert.Equal("---o", Rings());

        host.MoveTo(host.CenterOf("c"));
        host.Step();
        Assert.Equal(Theme.FaceColors.highlightedColor, c.face.tint);
        Assert.Equal(Theme.FaceColors.normalColor, a.face.tint);
    }

    [Theory]
    [InlineData(10_000, 0)]
    [InlineData(10_000, 0.5f)]
    [InlineData(10_000, 1)]
    [InlineData(3, 0)]
    public void A_list_of_thousands_makes_rows_only_for_what_is_in_view_and_shows_the_right_entries(int count, float at)
    {
        var (host, kit, column) = Panel();
        using var _ = host;
        var shown = new Dictionary<GameObject, int>();
        // Rows are created blank; this callback fills in the text for whichever entry index a row
        // is given.
        var list = kit.List(column, "list", 56, count, parent => kit.Label(parent, "entry", "").gameObject, (row, i) =>
        {
            row.GetComponent<Text>()!.text = "entry " + i;
            shown[row] = i;
        });
        Kit.Grow(list.gameObject);
        list.gameObject.GetComponent<LayoutElement>()!.flexibleHeight = 1;
        host.Step(2);
        list.scroll.verticalNormalizedPosition = at;
        host.Step(2);

        var view = list.rectTransform.WorldRect.height;
        // The scrollable distance is the total height less the view. With 10,000 entries, a view
        // 560 high at position 1 gives (560,000 - 560) / 56 = 9,990. Max keeps a list shorter than
        // its view at entry 0.
        var first = (int)(at * MathF.Max(0, count * 56 - view) / 56);
        var rows = list.scroll.content!.gameObject.Children.Where(r => r.ActiveSelf).ToList();
        // Integer division gives 17 + 2 = 19 rows at most, leaving room for partly visible rows at
        // both edges.
        Assert.InRange(rows.Count, Math.Min(count, 1), Math.Min(count, 960 / 56 + 2));
        Assert.Equal(first, list.InView.first);
        Assert.Equal(Enumerable.Range(first, rows.Count).Select(i => "entry " + i), rows.Select(r => r.GetComponent<Text>()!.text));
        // Each row sits where its entry would in the whole list.
        var top = list.scroll.content!.WorldRect.y;
        Assert.Equal(top + first * 56, rows[0].Rect.WorldRect.y, 1f);
    }
}
