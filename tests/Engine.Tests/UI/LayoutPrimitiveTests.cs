/*
 * Checks ScaleToFit, OrientationLayoutGroup and WrapLayoutGroup by building a small tree under a
 * canvas, stepping a headless host and reading the world rectangles that come out. Positions are
 * in pixels from the top left, with y growing downwards. Nothing is placed until the host steps,
 * so a test steps after building and again after changing the window or moving a child. Show turns
 * rectangles into short rounded text, which lets a theory row state a whole arrangement as one
 * string.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The containers panels are built from: one that scales its content to fit, one that turns with the screen, a wrapping grid.</summary>
public class LayoutPrimitiveTests
{
    /// <summary>
    /// The factor is the smaller of width and height ratios, held between min and max. Row one:
    /// 800/400 = 2 and 800/200 = 4 give 2; the scaled design is 800x400, centring puts it 200 down,
    /// and the child lands at 0 + 10 * 2 = 20 and 200 + 10 * 2 = 220. With the minimum at 1 in a
    /// 200 wide box, the 400 wide design overhangs by 100 on either side, hence x = -90. A design
    /// side of 0 puts no limit on the factor, and with both at 0 it is 1.
    /// </summary>
    [Theory]
    // object size, design size, min and max factor, alignment -> factor, and where a design box at (10, 10) 100x50 lands
    [InlineData(800, 800, 400, 200, 0, float.PositiveInfinity, TextAnchor.MiddleCenter, 2, 20, 220, 200, 100)]
    [InlineData(200, 800, 400, 200, 0, float.PositiveInfinity, TextAnchor.MiddleCenter, 0.5f, 5, 355, 50, 25)]
    [InlineData(800, 800, 400, 200, 0, 1, TextAnchor.UpperLeft, 1, 10, 10, 100, 50)]
    [InlineData(800, 800, 400, 200, 0, 1, TextAnchor.LowerRight, 1, 410, 610, 100, 50)]
    [InlineData(200, 800, 400, 200, 1, float.PositiveInfinity, TextAnchor.MiddleCenter, 1, -90, 310, 100, 50)]
    [InlineData(800, 600, 400, 0, 0, float.PositiveInfinity, TextAnchor.LowerRight, 2, 20, 20, 200, 100)]
    [InlineData(800, 600, 0, 0, 0, float.PositiveInfinity, TextAnchor.MiddleCenter, 1, 10, 10, 100, 50)]
    public void Scale_to_fit_lays_out_in_the_design_size_and_scales_it_into_the_rectangle(float w, float h, float dw, float dh,
        float min, float max, TextAnchor align, float factor, float x, float y, float bw, float bh)
    {
        using var host = new HeadlessHost(1000, 1000);
        var canvas = Ui.Canvas(host);
        var box = Ui.Box(host.World, "box", canvas, 0, 0, w, h);
        var fit = box.AddComponent<ScaleToFit>();
        fit.designSize = new Vector2(dw, dh);
        fit.minScale = min;
        fit.maxScale = max;
        fit.alignment = align;
        var child = Ui.Box(host.World, "child", box, 10, 10, 100, 50);
        // The only text in the scene, which the Single call at the end relies on.
        var text = Ui.Box(host.World, "text", box, 100, 10, 10, 10).AddComponent<Text>();
        text.text = "scaled";
        host.Step();
        Assert.Equal(factor, fit.scale, 3);
        Ui.AssertRect(new Rect(x, y, bw, bh), child.Rect.WorldRect);
        // A text inside is drawn at the same factor, so its letters grow with the boxes around them.
        Assert.Equal(factor, Ui.Draw(host).Single(d => d.Kind == DrawKind.Text).Scale, 3);
    }

    [Fact]
    public void Scale_to_fit_follows_its_rectangle_when_the_window_changes()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = Ui.Canvas(host);
        var panel = host.World.CreateObject("panel", canvas);
        panel.Rect.Stretch();
        panel.AddComponent<ScaleToFit>().designSize = new Vector2(540, 960);
        var child = Ui.Box(host.World, "child", panel, 0, 0, 540, 100);
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 540, 100), child.Rect.WorldRect);
        // Both sides double, so the factor goes from 1 to 2 and the child's 540x100 becomes
        // 1080x200.
        host.SetScreen(1080, 1920, 96);
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 1080, 200), child.Rect.WorldRect);
    }

    [Fact]
    public void What_is_inside_a_scaled_container_is_laid_out_alone_at_the_container_scale()
    {
        using var host = new HeadlessHost(1000, 1000);
        var canvas = Ui.Canvas(host);
        var box = Ui.Box(host.World, "box", canvas, 100, 100, 800, 400);
        box.AddComponent<ScaleToFit>().designSize = new Vector2(400, 200);
        var child = Ui.Box(host.World, "child", box, 10, 10, 100, 50);
        host.Step();
        // Taken after the first step, so the layout of the whole tree is not counted with the
        // move.
        var before = host.World.UI.ObjectsLaidOut;
        child.Rect.AnchoredPosition = new Vector2(20, 10);
        host.Step();
        // The move lays out the child alone, in the frame its container gave it: doubled, from the container's corner.
        Assert.Equal(1, host.World.UI.ObjectsLaidOut - before);
        // The factor is 2 on both axes, so x is 100 + 20 * 2 = 140 and y is 100 + 10 * 2 = 120.
        Ui.AssertRect(new Rect(140, 120, 200, 100), child.Rect.WorldRect);
    }

    /// <summary>
    /// Across the line a child fills the panel; along it, it gets its preferred size. With
    /// expansion the leftover is shared equally, not in proportion: in landscape 960 - 350 = 610
    /// gives 203.33 to each child, so 100 becomes 303.33 and 150 becomes 353.33.
    /// </summary>
    [Theory]
    // screen, expand along -> where the three children (preferred 100x40, 150x40, 100x60) land
    [InlineData(540, 960, false, "0,0,540,40 0,40,540,40 0,80,540,60")]
    [InlineData(960, 540, false, "0,0,100,540 100,0,150,540 250,0,100,540")]
    [InlineData(960, 540, true, "0,0,303.33,540 303.33,0,353.33,540 656.67,0,303.33,540")]
    [InlineData(540, 960, true, "0,0,540,313.33 0,313.33,540,313.33 0,626.67,540,333.33")]
    public void An_orientation_group_is_a_column_in_portrait_and_a_row_in_landscape(int sw, int sh, bool expandAlong, string expected)
    {
        using var host = new HeadlessHost(sw, sh);
        var canvas = Ui.Canvas(host);
        var panel = host.World.CreateObject("panel", canvas);
        panel.Rect.Stretch();
        var group = panel.AddComponent<OrientationLayoutGroup>();
        group.childForceExpandAlong = expandAlong;
        var kids = new[] { (100f, 40f), (150f, 40f), (100f, 60f) }.Select((s, i) =>
        {
            var k = host.World.CreateObject("k" + i, panel);
            var le = k.AddComponent<LayoutElement>();
            le.preferredWidth = s.Item1;
            le.preferredHeight = s.Item2;
            return k;
        }).ToList();
        host.Step();
        // The direction follows from the screen's shape alone: a column when it is higher than
        // wide.
        Assert.Equal(sh > sw, group.InColumn);
        Assert.Equal(expected, string.Join(" ", kids.Select(k => Show(k.Rect.WorldRect))));
    }

    [Fact]
    public void An_orientation_group_turns_when_the_window_does()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = Ui.Canvas(host);
        var panel = host.World.CreateObject("panel", canvas);
        panel.Rect.Stretch();
        panel.AddComponent<OrientationLayoutGroup>();
        var a = Ui.Box(host.World, "a", panel, 0, 0, 100, 100);
        var b = Ui.Box(host.World, "b", panel, 0, 0, 100, 100);
        foreach (var o in new[] { a, b })
        {
            var le = o.AddComponent<LayoutElement>();
            // Preferred in both directions, because the group reads the width as a row and the
            // height as a column.
            le.preferredWidth = le.preferredHeight = 100;
        }
        host.Step();
        Assert.True(b.Rect.WorldRect.y > a.Rect.WorldRect.y);
        host.SetScreen(960, 540, 96);
        host.Step();
        // An equal y together with a larger x shows that b moved from below a to beside it.
        Assert.Equal(a.Rect.WorldRect.y, b.Rect.WorldRect.y);
        Assert.True(b.Rect.WorldRect.x > a.Rect.WorldRect.x);
    }

    /// <summary>
    /// Three cells need 3 * 100 + 2 * 10 = 320, so they fit in 350 and exactly in 320, while a
    /// fourth would need 430. A most-a-line of 0 sets no limit. A child wider than the group still
    /// gets a line of its own, as at width 90. Lines are aligned one by one: centred in 350, the
    /// line of three starts at 15 and the line of two at 70. In the last row a cell size of 0 keeps
    /// the children's own sizes, and the 20 high child sits 15 down in its 50 high line.
    /// </summary>
    [Theory]
    // group width, cell size, most a line, alignment, children's own sizes -> rectangles, and the group's preferred height
    [InlineData(350, 100, 100, 0, TextAnchor.UpperLeft, "", "0,0,100,100 110,0,100,100 220,0,100,100 0,110,100,100 110,110,100,100", 210)]
    [InlineData(350, 100, 100, 2, TextAnchor.UpperLeft, "", "0,0,100,100 110,0,100,100 0,110,100,100 110,110,100,100 0,220,100,100", 320)]
    [InlineData(350, 100, 100, 0, TextAnchor.UpperCenter, "", "15,0,100,100 125,0,100,100 235,0,100,100 70,110,100,100 180,110,100,100", 210)]
    [InlineData(320, 100, 100, 0, TextAnchor.UpperRight, "", "0,0,100,100 110,0,100,100 220,0,100,100 110,110,100,100 220,110,100,100", 210)]
    [InlineData(90, 100, 100, 0, TextAnchor.UpperLeft, "", "0,0,100,100 0,110,100,100 0,220,100,100 0,330,100,100 0,440,100,100", 540)]
    [InlineData(300, 0, 0, 0, TextAnchor.MiddleCenter, "200x50 80x20 80x40 300x10 10x10", "5,0,200,50 215,15,80,20 110,60,80,40 0,110,300,10 145,130,10,10", 140)]
    public void A_wrap_group_fills_lines_and_starts_another_when_the_next_child_does_not_fit(float width, float cw, float ch, int perLine,
        TextAnchor align, string sizes, string expected, float height)
    {
        using var host = new HeadlessHost(1000, 1000);
        var canvas = Ui.Canvas(host);
        var grid = Ui.Box(host.World, "grid", canvas, 0, 0, width, 0);
        var wrap = grid.AddComponent<WrapLayoutGroup>();
        wrap.cellSize = new Vector2(cw, ch);
        wrap.spacing = 10;
        wrap.lineSpacing = 10;
        wrap.maxPerLine = perLine;
        wrap.childAlignment = align;
        // The group is created with height 0, so the height checked at the end comes from the
        // fitter reading the preferred height of the lines.
        grid.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // An empty string means no own sizes: the children keep their default size and the cell
        // size decides.
        var own = sizes.Length == 0 ? [] : sizes.Split(' ').Select(s => s.Split('x').Select(float.Parse).ToArray()).ToArray();
        var kids = Enumerable.Range(0, 5).Select(i =>
        {
            var k = host.World.CreateObject("k" + i, grid);
            if (own.Length > 0) k.Rect.SizeDelta = new Vector2(own[i][0], own[i][1]);
            return k;
        }).ToList();
        host.Step();
        // The block of lines is aligned in the group, which the fitter makes exactly as high: the offsets are within lines.
        Assert.Equal(expected, string.Join(" ", kids.Select(k => Show(k.Rect.WorldRect))));
        Assert.Equal(height, grid.Rect.WorldRect.height, 3);
    }

    [Fact]
    public void A_wrap_group_in_a_column_takes_the_height_its_lines_need_at_the_column_width()
    {
        using var host = new HeadlessHost(330, 1000);
        var canvas = Ui.Canvas(host);
        var column = host.World.CreateObject("column", canvas);
        column.Rect.Stretch();
        var v = column.AddComponent<VerticalLayoutGroup>();
        // The column has to control both sides: it gives the grid its 330 width, and then the
        // height that the wrapped lines ask for at that width.
        v.childControlWidth = v.childControlHeight = v.childForceExpandWidth = true;
        var grid = host.World.CreateObject("grid", column);
        var wrap = grid.AddComponent<WrapLayoutGroup>();
        wrap.cellSize = new Vector2(100, 100);
        wrap.spacing = 10;
        // Seven cells break into lines of 3, 3 and 1. No line spacing is set here, so the lines
        // touch and add up to 300.
        for (var i = 0; i < 7; i++) host.World.CreateObject("k" + i, grid);
        var below = host.World.CreateObject("below", column);
        below.AddComponent<LayoutElement>().preferredHeight = 20;
        host.Step();
        // Three a line at 330 px: three lines of 100.
        Assert.Equal(300, grid.Rect.WorldRect.height, 3);
        // The next child starts where the grid ends, so the column has used the wrapped height and
        // not that of a single line.
        Assert.Equal(300, below.Rect.WorldRect.y, 3);
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark, so the text matches the expected
    /// strings on any machine.
    /// </summary>
    private static string Show(Rect r) => FormattableString.Invariant($"{Round(r.x)},{Round(r.y)},{Round(r.width)},{Round(r.height)}");

    /// <summary>
    /// Two decimals match the expected strings, such as 303.33. A tiny negative value rounds to
    /// negative zero, which would print as "-0"; it equals 0, so plain 0 is returned instead.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 2) is var r && r == 0 ? 0 : r;
}
