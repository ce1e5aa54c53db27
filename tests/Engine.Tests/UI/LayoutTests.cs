/*
 * Checks the rectangles that layout computes, in pixels with y growing downwards. Tests build a
 * small object tree on a headless host, step it so that layout runs, and compare WorldRect with
 * numbers worked out by hand. They go from plain anchors and parent transforms to layout groups,
 * fitters, scroll views and sliders. After changing a property, a test steps again before reading
 * the new rectangles; a screen resize is the exception. Each test owns and disposes its host.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// SizeDelta is added to the span between the anchors, and the pivot says which point of the
    /// rectangle sits at the anchor plus the position. In the fourth case the anchors span 540, so
    /// the width is 540 - 20 = 520, and the centred pivot puts the left edge at 270 - 260 = 10. In
    /// the third, right and bottom anchors give x = 540 - 5 - 100 = 435.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size -> rectangle in a 540x960 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 220, 430, 100, 100)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 50, 60, 10, 20, 50, 60)]
    [InlineData(1, 1, 1, 1, 1, 1, -5, -5, 100, 50, 435, 905, 100, 50)]
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 0, -20, 80, 10, 0, 520, 80)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 540, 960)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 100, 0, 850, 540, 100)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(float minX, float minY, float maxX, float maxY, float pvX, float pvY,
        float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = Ui.Canvas(host);
        var o = host.World.CreateObject("o", canvas);
        o.Rect.AnchorMin = new Vector2(minX, minY);
        o.Rect.AnchorMax = new Vector2(maxX, maxY);
        o.Rect.Pivot = new Vector2(pvX, pvY);
        o.Rect.AnchoredPosition = new Vector2(posX, posY);
        o.Rect.SizeDelta = new Vector2(w, h);
        host.Step();
        Ui.AssertRect(new Rect(ex, ey, ew, eh), o.Rect.WorldRect);
    }

    [Fact]
    public void A_top_canvas_covers_the_screen_and_stretch_margins_inset_from_it()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = Ui.Canvas(host);
        // This size must have no effect, since a top canvas takes the screen's size instead.
        canvas.Rect.SizeDelta = new Vector2(10, 10);
        var panel = host.World.CreateObject("panel", canvas);
        // The margins are left, top, right and bottom: 800 - 10 - 30 = 760 wide and 600 - 20 - 40
        // = 540 high.
        panel.Rect.Stretch(10, 20, 30, 40);
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 800, 600), canvas.Rect.WorldRect);
        Ui.AssertRect(new Rect(10, 20, 760, 540), panel.Rect.WorldRect);
        // No Step follows, so the new rectangle must be readable straight after the resize.
        host.SetScreen(1920, 1080, 96);
        Ui.AssertRect(new Rect(10, 20, 1880, 1020), panel.Rect.WorldRect);
    }

    [Fact]
    public void Rotation_and_scale_of_a_parent_carry_its_children_about_its_pivot()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = Ui.Canvas(host);
        var parent = host.World.CreateObject("parent", canvas);
        parent.Rect.SizeDelta = new Vector2(200, 100);
        var child = host.World.CreateObject("child", parent);
        child.Rect.AnchorMin = child.Rect.AnchorMax = new Vector2(1, 0.5f);
        child.Rect.SizeDelta = new Vector2(20, 20);
        parent.Rect.RotateZ(90);
        child.Rect.RotateZ(-30);
        host.Step();
        // The child's pivot sits 100 px right of the parent's; a quarter turn anticlockwise puts it 100 px above.
        Assert.Equal(new Vector2(270, 480), parent.Rect.WorldPivot);
        Assert.Equal(270, child.Rect.WorldPivot.x, 3);
        Assert.Equal(380, child.Rect.WorldPivot.y, 3);
        // Rotations add up along the tree: 90 - 30 = 60.
        Assert.Equal(60, child.Rect.WorldRotation, 3);
        // WorldRect is not a bounding box of the turned shape: it stays the plain 20x20 square
        // about the pivot at (270, 380).
        Ui.AssertRect(new Rect(260, 370, 20, 20), child.Rect.WorldRect);

        parent.Rect.LocalRotation = Quaternion.identity;
        // Doubling the scale also doubles the child's distance from the parent's pivot, from 100
        // to 200. Its pivot lands at x 470, and its 40-pixel size puts the left edge at 450.
        parent.Rect.LocalScale = new Vector2(2, 2);
        host.Step();
        Ui.AssertRect(new Rect(70, 380, 400, 200), parent.Rect.WorldRect);
        Ui.AssertRect(new Rect(450, 460, 40, 40), child.Rect.WorldRect);
    }

    /// <summary>The board: a column of rows sized by a fitter, each row a centred line of three square icons.</summary>
    internal static (GameObject content, List<GameObject> rows) Board(HeadlessHost host, GameObject parent, int rowCount, float s)
    {
        var w = host.World;
        var content = w.CreateObject("panelIcons", parent);
        content.Rect.AnchorMin = new Vector2(0, 0);
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = new Vector2(0.5f, 0);
        // The width comes from the stretched anchors and the height from the fitter below, so both
        // deltas start at zero.
        content.Rect.SizeDelta = new Vector2(0, 0);
        var column = content.AddComponent<VerticalLayoutGroup>();
        // Only the width is controlled, so rows fill the column but keep the height set on them.
        column.childControlWidth = true;
        column.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<GameObject>();
        for (var r = 0; r < rowCount; r++)
        {
            var row = w.CreateObject("iconsRow", content);
            // Child sizes are not controlled here, so the icons keep their own square size and the
            // line only places them.
            var line = row.AddComponent<HorizontalLayoutGroup>();
            line.childAlignment = TextAnchor.MiddleCenter;
            row.Rect.SetHeight(s);
            for (var i = 0; i < 3; i++)
            {
                // Numbers run on across rows, so the second row starts at icon3. The rows
                // themselves share one name and are told apart by their index in the returned
                // list.
                var icon = w.CreateObject($"icon{r * 3 + i}", row);
                icon.Rect.SizeDelta = new Vector2(s, s);
                icon.AddComponent<Image>();
                icon.AddComponent<Button>();
            }
            rows.Add(row);
        }
        return (content, rows);
    }

    [Fact]
    public void Rows_of_three_240_px_icons_in_a_column_lay_out_exactly()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = Ui.Canvas(host);
        var (content, rows) = Board(host, canvas, 4, 240);
        host.Step();
        // Four rows of 240 give the fitted height of 960. The tolerance of 0 demands exact
        // results.
        Ui.AssertRect(new Rect(0, 0, 1080, 960), content.Rect.WorldRect, 0);
        for (var r = 0; r < 4; r++)
        {
            Ui.AssertRect(new Rect(0, 240 * r, 1080, 240), rows[r].Rect.WorldRect, 0);
            for (var i = 0; i < 3; i++)
                Ui.AssertRect(new Rect(180 + 240 * i, 240 * r, 240, 240), rows[r].Children[i].Rect.WorldRect, 0);
        }
    }

    [Fact]
    public void A_group_shares_its_space_by_preferred_then_flexible_size_with_padding_spacing_and_alignment()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var bar = Ui.Box(w, "bar", canvas, 20, 30, 500, 100);
        var g = bar.AddComponent<HorizontalLayoutGroup>();
        // The order is left, top, right, bottom: the children start at 20 + 10 = 30 and 30 + 5 =
        // 35, and their height is 100 - 5 - 15 = 80.
        g.padding = new Padding(10, 5, 10, 15);
        g.spacing = 20;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandHeight = true;
        var a = Ui.Box(w, "a", bar, 0, 0, 1, 1);
        a.AddComponent<LayoutElement>().preferredWidth = 100;
        var free = Ui.Box(w, "free", bar, 7, 8, 9, 10);
        // Takes no part in the group, so it keeps its own position and size and adds neither width
        // nor spacing.
        free.AddComponent<LayoutElement>().ignoreLayout = true;
        var b = Ui.Box(w, "b", bar, 0, 0, 1, 1);
        var le = b.AddComponent<LayoutElement>();
        le.preferredWidth = 50;
        le.flexibleWidth = 1;
        var c = Ui.Box(w, "c", bar, 0, 0, 1, 1);
        c.AddComponent<LayoutElement>().preferredWidth = 100;
        var hidden = Ui.Box(w, "hidden", bar, 0, 0, 1, 1);
        hidden.AddComponent<LayoutElement>().preferredWidth = 1000;
        // An inactive child must not count; its 1000 pixels would otherwise upset the sharing.
        hidden.SetActive(false);
        host.Step();
        // 500 - padding 20 - spacing 40 - preferred 250 leaves 190 for the one flexible child.
        Ui.AssertRect(new Rect(30, 35, 100, 80), a.Rect.WorldRect);
        Ui.AssertRect(new Rect(150, 35, 240, 80), b.Rect.WorldRect);
        Ui.AssertRect(new Rect(410, 35, 100, 80), c.Rect.WorldRect);
        Ui.AssertRect(new Rect(27, 38, 9, 10), free.Rect.WorldRect);

        // Without flexible space the preferred sizes are aligned: the lower right corner.
        le.flexibleWidth = 0;
        g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.LowerRight;
        host.Step();
        // The row needs 250 + 40 = 290 pixels and ends at the inner right edge, 510, so it starts
        // at 220. With height controlled but neither preferred nor expanded, the children shrink
        // to 0 at the inner bottom edge, 130 - 15 = 115.
        Ui.AssertRect(new Rect(220, 115, 100, 0), a.Rect.WorldRect);
        Ui.AssertRect(new Rect(340, 115, 50, 0), b.Rect.WorldRect);
        Ui.AssertRect(new Rect(410, 115, 100, 0), c.Rect.WorldRect);
    }

    [Fact]
    public void A_fitter_sizes_text_by_the_measurer_and_wraps_at_the_width()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var label = Ui.Box(w, "label", canvas, 10, 10, 0, 0);
        var text = label.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "ab<b>cd</b>";
        var fit = label.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.PreferredSize;
        host.Step();
        // Four visible characters of 0.55 em at 20 px, one line of 1.2 em.
        Ui.AssertRect(new Rect(10, 10, 44, 24), label.Rect.WorldRect);

        fit.horizontalFit = FitMode.Unconstrained;
        label.Rect.SizeDelta = new Vector2(100, 0);
        text.text = "aaaa bbbb cccc";
        host.Step();
        // At 11 pixels a character, "aaaa bbbb" takes 99 of the 100 pixels and the third word
        // wraps, giving two lines of 24.
        Ui.AssertRect(new Rect(10, 10, 100, 48), label.Rect.WorldRect);
    }

    [Fact]
    public void A_column_fitted_to_its_texts_stacks_them_at_their_measured_heights()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var column = Ui.Box(w, "column", canvas, 0, 0, 200, 0);
        var g = column.AddComponent<VerticalLayoutGroup>();
        // The group must control height as well, so that the texts get their measured heights.
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.spacing = 4;
        column.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var one = w.CreateObject("one", column).AddComponent<Text>();
        one.fontSize = 10;
        one.text = "short";
        var two = w.CreateObject("two", column).AddComponent<Text>();
        two.fontSize = 10;
        // Seven words with their spaces take 34 characters, or 187 pixels, and an eighth would not
        // fit, so the lines hold 7, 7 and 6 words.
        two.text = string.Join(' ', Enumerable.Repeat("word", 20)); // 99 chars at 5.5 px: three lines in 200 px
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 200, 12), one.rectTransform.WorldRect);
        Ui.AssertRect(new Rect(0, 16, 200, 36), two.rectTransform.WorldRect);
        // The fitted height is 12 + 4 + 36 = 52, with spacing only between the two texts.
        Ui.AssertRect(new Rect(0, 0, 200, 52), column.Rect.WorldRect);
    }

    /// <summary>
    /// Content of 1000 in a view of 300 can move 700, so 0.5 gives -350. Positions outside 0 to 1
    /// are held at the ends, and content shorter than the view has no range and stays put.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f, 0f)]
    [InlineData(0.5f, 1000f, -350f)]
    [InlineData(1f, 1000f, -700f)]
    [InlineData(3f, 1000f, -700f)]
    [InlineData(-1f, 1000f, 0f)]
    [InlineData(1f, 200f, 0f)]
    public void A_scroll_view_offsets_its_content_by_the_position_within_bounds(float position, float contentHeight, float offset)
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var view = Ui.Box(w, "view", canvas, 0, 100, 540, 300);
        var content = Ui.Box(w, "content", view, 0, 0, 540, contentHeight);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.Rect;
        scroll.verticalNormalizedPosition = position;
        host.Step();
        // The view itself starts at y 100, so the offset is counted from there.
        Assert.Equal(100 + offset, content.Rect.WorldRect.y, 3);
        Assert.Equal(MathF.Max(0, contentHeight - 300), scroll.scrollRange);
    }

    [Fact]
    public void A_slider_places_its_fill_and_handle_at_the_value()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var sliderObj = Ui.Box(w, "slider", canvas, 20, 100, 400, 40);
        var fill = w.CreateObject("fill", sliderObj);
        fill.Rect.Stretch();
        var handle = w.CreateObject("handle", sliderObj);
        // The handle starts at the left edge and stretches over the full height; the slider has to
        // move it along x.
        handle.Rect.AnchorMin = new Vector2(0, 0);
        handle.Rect.AnchorMax = new Vector2(0, 1);
        handle.Rect.SizeDelta = new Vector2(20, 0);
        var slider = sliderObj.AddComponent<Slider>();
        slider.minValue = -80;
        slider.maxValue = 20;
        slider.fillRect = fill.Rect;
        slider.handleRect = handle.Rect;
        // -30 lies 50 above the minimum in a range of 100, so the fill is half of 400 wide. The
        // handle centres on x 20 + 200 = 220, and its left edge is 10 less.
        slider.value = -30;
        host.Step();
        Ui.AssertRect(new Rect(20, 100, 200, 40), fill.Rect.WorldRect);
        Ui.AssertRect(new Rect(210, 100, 20, 40), handle.Rect.WorldRect);
        // At the maximum the fill covers the whole slider.
        slider.value = 20;
        host.Step();
        Ui.AssertRect(new Rect(20, 100, 400, 40), fill.Rect.WorldRect);
    }
}
