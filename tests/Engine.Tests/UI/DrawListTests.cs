/*
 * Builds small canvas trees in a headless host, steps a frame, and checks the draw list that
 * results. The Ui helpers make the boxes and turn the list into short words, so most tests compare
 * order and presence, while others read an item's rectangle, colour, clip or rotation. A change to
 * the tree is followed by another Step before the list is read again.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_each_depth_first()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var top = Ui.Canvas(host, "top", order: 5);
        Ui.ImageBox(w, "topImage", top, 0, 0, 10, 10);
        var main = Ui.Canvas(host, "main", order: 1);
        var a = Ui.ImageBox(w, "a", main, 0, 0, 100, 100);
        Ui.ImageBox(w, "a1", a.gameObject, 0, 0, 10, 10);
        // A canvas inside another still sorts by its own order, so 10 takes its image out of its
        // parent's run and puts it last.
        var nested = Ui.Canvas(host, "nested", order: 10, parent: a.gameObject);
        Ui.ImageBox(w, "nestedImage", nested, 0, 0, 10, 10);
        Ui.ImageBox(w, "a2", a.gameObject, 0, 0, 10, 10);
        Ui.ImageBox(w, "b", main, 0, 0, 10, 10);
        var tie = Ui.Canvas(host, "tie", order: 1);
        Ui.ImageBox(w, "tieImage", tie, 0, 0, 10, 10);
        var label = Ui.Box(w, "label", main, 0, 0, 50, 20).AddComponent<Text>();
        label.text = "hi";
        host.Step();
        // The canvas orders are main 1, tie 1, top 5 and nested 10. Main comes before tie because
        // it was created first, and a's children come before its sibling b.
        Assert.Equal(new[] { "a", "a1", "a2", "b", "text:hi", "tieImage", "topImage", "nestedImage" }, Ui.Words(host));

        top.GetComponent<Canvas>()!.sortingOrder = -1;
        host.Step();
        Assert.Equal("topImage", Ui.Words(host)[0]);
    }

    [Fact]
    public void Only_active_objects_and_enabled_parts_are_drawn()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var parent = Ui.ImageBox(w, "parent", canvas, 0, 0, 100, 100);
        Ui.ImageBox(w, "child", parent.gameObject, 0, 0, 10, 10);
        var off = Ui.ImageBox(w, "off", canvas, 0, 0, 10, 10);
        off.enabled = false;
        Ui.ImageBox(w, "under", off.gameObject, 0, 0, 10, 10);
        host.Step();
        // Disabling an image hides only that image, so "under" is still drawn. Deactivating an
        // object, as below, takes its children with it.
        Assert.Equal(new[] { "parent", "child", "under" }, Ui.Words(host));
        parent.gameObject.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "under" }, Ui.Words(host));
        canvas.GetComponent<Canvas>()!.enabled = false;
        host.Step();
        Assert.Empty(Ui.Draw(host));
    }

    [Fact]
    public void Colours_carry_every_canvas_group_alpha_above_and_the_selectable_tint()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var outer = Ui.Box(w, "outer", canvas, 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.Box(w, "inner", outer, 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Ui.ImageBox(w, "img", inner, 0, 0, 10, 10);
        img.color = new Color(1, 0.5f, 0.25f, 0.8f);
        img.SetTint(new Color(0.5f, 1, 1, 1));
        host.Step();
        var item = Assert.Single(Ui.Draw(host));
        // Red is 1 × 0.5 from the tint. Alpha is 0.8 × 0.5 × 0.5 = 0.2, from the image and both
        // groups.
        Assert.Equal(new Color(0.5f, 0.5f, 0.25f, 0.2f), item.Color);
        Assert.Equal(new Rect(0, 0, 10, 10), item.Rect);

        // At zero alpha the item is dropped from the list, not kept as an invisible one.
        outer.GetComponent<CanvasGroup>()!.alpha = 0;
        host.Step();
        Assert.Empty(Ui.Draw(host));
    }

    [Fact]
    public void Masks_and_scroll_viewports_clip_their_children_and_what_is_clipped_away_is_left_out()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var mask = Ui.ImageBox(w, "mask", canvas, 100, 100, 200, 200);
        mask.gameObject.AddComponent<RectMask>();
        Ui.ImageBox(w, "inside", mask.gameObject, 10, 10, 10, 10);
        // Child positions are relative to the mask, which spans 100 to 300. This box starts at 400
        // and is left out, while "across" runs from 290 to 340 and is kept with a clip.
        Ui.ImageBox(w, "outside", mask.gameObject, 300, 0, 10, 10);
        Ui.ImageBox(w, "across", mask.gameObject, 190, 190, 50, 50);
        var empty = Ui.Box(w, "emptyMask", canvas, 0, 0, 50, 50);
        empty.AddComponent<RectMask>();
        Ui.ImageBox(w, "hiddenByEmpty", empty, 60, 60, 10, 10);
        Ui.ImageBox(w, "after", canvas, 0, 0, 10, 10);
        host.Step();
        // The mask's own image comes before the clip opens, so it is not clipped by itself. The
        // empty mask leaves no brackets, since its only child lies outside it.
        Assert.Equal(new[] { "mask", "[", "inside", "across", "]", "after" }, Ui.Words(host));
        var items = Ui.Draw(host);
        Assert.Equal(new Rect(100, 100, 200, 200), items[1].Clip);
        Assert.Equal(new Rect(100, 100, 200, 200), items[3].Clip);
    }

    [Fact]
    public void A_long_scrolled_board_draws_only_what_shows_in_the_viewport()
    {
        using var host = new HeadlessHost(1080, 1920);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var view = Ui.Box(w, "view", canvas, 0, 200, 1080, 1440);
        var scroll = view.AddComponent<ScrollRect>();
        var (content, _) = LayoutTests.Board(host, view, 384, 240);
        scroll.content = content.Rect;
        scroll.verticalNormalizedPosition = 0.5f;
        host.Step();
        var quads = Ui.Draw(host).Where(d => d.Kind == DrawKind.Quad).ToList();
        // 1440 px of 240 px rows: six rows, a seventh when the offset cuts one, of three icons each.
        Assert.InRange(quads.Count, 18, 21);
        // The viewport runs from 200 to 200 + 1440 = 1640. The strict comparisons mean that a quad
        // only touching an edge must not be listed.
        Assert.All(quads, q => Assert.True(q.Rect.yMax > 200 && q.Rect.y < 1640));
    }

    [Fact]
    public void A_turned_item_keeps_its_rectangle_pivot_and_rotation_for_the_host()
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var img = Ui.ImageBox(w, "spin", canvas, 100, 100, 40, 20);
        img.rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        img.rectTransform.RotateZ(-45);
        img.cornerRadius = 6;
        img.preserveAspect = true;
        host.Step();
        var item = Assert.Single(Ui.Draw(host));
        // The pivot stays at (100, 100), so centring it moves the corner to 100 - 40 / 2 = 80 and
        // 100 - 20 / 2 = 90. The rectangle is the unturned one, with the angle carried beside it.
        Assert.Equal(new Rect(80, 90, 40, 20), item.Rect);
        Assert.Equal(new Vector2(100, 100), item.Pivot);
        Assert.Equal(-45, item.Rotation, 3);
        Assert.Equal(6, item.CornerRadius);
        Assert.True(item.PreserveAspect);
    }
}
