/*
 * Builds a small UI tree in Fixture, makes one named change to it through Apply, steps the host
 * and judges the result in two ways. One theory compares the growth of the ObjectsLaidOut counter
 * with the number in the Changes table; the other compares the placements reached by that step
 * with those after a forced full layout. A last test checks actual positions after one icon is
 * resized. The names in the table must match the cases in Apply, so a new change needs an entry in
 * both.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A change lays out what it touches and no more: a move or turn its own object and what is below it, a size change
/// also the layout groups that read that size; and the result is what a whole pass would give.
/// </summary>
public class LayoutInvalidationTests
{
    /// <summary>A canvas with a free panel holding a row group of three icons, each with a picture and a caption.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new(540, 960);
        public readonly GameObject canvas, panel, row, other;
        public readonly GameObject[] icons = new GameObject[3];
        public readonly GameObject[] pictures = new GameObject[3];
        /// <summary>
        /// The caption sits on the scroll view's content object, so changing the text and scrolling
        /// both touch that same single object.
        /// </summary>
        public readonly Text caption;
        public readonly ScrollRect scroll;

        public Fixture()
        {
            var w = host.World;
            canvas = Ui.Canvas(host);
            panel = Ui.Box(w, "panel", canvas, 20, 20, 500, 300);
            row = w.CreateObject("row", panel);
            row.Rect.Stretch();
            var group = row.AddComponent<HorizontalLayoutGroup>();
            group.spacing = 10;
            group.childAlignment = TextAnchor.MiddleCenter;
            for (var i = 0; i < 3; i++)
            {
                icons[i] = w.CreateObject("icon" + i, row);
                icons[i].Rect.SizeDelta = new Vector2(100, 100);
                pictures[i] = w.CreateObject("picture" + i, icons[i]);
                pictures[i].Rect.Stretch(10, 10, 10, 10);
                pictures[i].AddComponent<Image>();
            }
            // A scroll view beside the row, its content a caption.
            other = Ui.Box(w, "view", canvas, 20, 400, 500, 100);
            scroll = other.AddComponent<ScrollRect>();
            var content = Ui.Box(w, "content", other, 0, 0, 500, 400);
            scroll.content = content.Rect;
            caption = content.AddComponent<Text>();
            caption.text = "caption";
            // Settles the first layout here, so that what a test counts afterwards comes from its
            // change and not from building the tree.
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The tree has eleven objects: canvas, panel, row, three icons, three pictures, view and
    /// content. Resizing an icon costs 7: the row that reads its size, three icons and three
    /// pictures. Hiding one costs 5, since that icon and its picture drop out. Scaling the panel
    /// costs 8: itself and the 7 below it. An object added to the fixture shifts these numbers.
    /// </summary>
    public static TheoryData<string, long> Changes => new()
    {
        { "nothing", 0 },
        { "turn a picture", 1 },
        { "move a picture", 1 },
        { "turn an icon", 2 },
        { "scale the panel", 8 },
        { "resize an icon", 7 },
        { "hide an icon", 5 },
        { "hide and show an icon", 12 },
        { "add an icon", 9 },
        { "destroy an icon", 5 },
        { "reorder the icons", 7 },
        { "change the group's spacing", 7 },
        { "change a caption", 1 },
        { "scroll", 1 },
        { "resize the screen", 11 },
    };

    private static void Apply(Fixture f, string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "turn a picture": f.pictures[1].Rect.RotateZ(-30); break;
            case "move a picture": f.pictures[1].Rect.AnchoredPosition = new Vector2(3, 4); break;
            case "turn an icon": f.icons[1].Rect.RotateZ(-30); break;
            case "scale the panel": f.panel.Rect.LocalScale = new Vector2(0.5f, 0.5f); break;
            case "resize an icon": f.icons[1].Rect.SizeDelta = new Vector2(150, 150); break;
            case "hide an icon": f.icons[1].SetActive(false); break;
            case "hide and show an icon":
                f.icons[1].SetActive(false);
                // The step between lays out the hiding by itself, so the count is 5 for hiding
                // plus 7 for showing, 12 in total.
                f.host.Step();
                f.icons[1].SetActive(true);
                break;
            // The row now holds four icons with a picture in each, which makes 1 + 4 + 4 = 9
            // objects.
            case "add an icon":
                var icon = f.host.World.CreateObject("icon3", f.row);
                icon.Rect.SizeDelta = new Vector2(50, 50);
                f.host.World.CreateObject("picture3", icon).Rect.Stretch();
                break;
            case "destroy an icon": f.host.World.Destroy(f.icons[0]); break;
            case "reorder the icons": f.icons[2].SetSiblingIndex(0); break;
            case "change the group's spacing": f.row.GetComponent<HorizontalLayoutGroup>()!.spacing = 30; break;
            case "change a caption": f.caption.text = "another caption"; break;
            case "scroll": f.scroll.verticalNormalizedPosition = 0.5f; break;
            case "resize the screen": f.host.SetScreen(960, 540, 96); break;
            // A table name without a case fails here instead of passing as a change that does
            // nothing.
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_only_what_it_touches(string change, long laidOut)
    {
        using var f = new Fixture();
        // The counter keeps running from the fixture's first layout, so only the difference from
        // this value belongs to the change.
        var before = f.host.World.UI.ObjectsLaidOut;
        Apply(f, change);
        f.host.Step();
        Assert.Equal(laidOut, f.host.World.UI.ObjectsLaidOut - before);
        // A second step with nothing changed must leave the count alone; a layout that marked
        // itself dirty again would show up here.
        f.host.Step();
        Assert.Equal(laidOut, f.host.World.UI.ObjectsLaidOut - before);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_a_change_lays_out_matches_a_whole_pass(string change, long laidOut)
    {
        // Both theories share one table, so the count has to be accepted here although this test
        // has no use for it.
        _ = laidOut;
        using var f = new Fixture();
        Apply(f, change);
        f.host.Step();
        // Must be recorded before the layout is marked dirty, or both lists would come from the
        // whole pass.
        var seen = Placements(f.host.World);
        f.host.World.MarkLayoutDirty();
        f.host.World.LayoutNow();
        Assert.Equal(Placements(f.host.World), seen);
    }

    [Fact]
    public void A_resized_icon_moves_its_siblings_in_the_group()
    {
        using var f = new Fixture();
        // Starts at 330: the panel's 20, then 90 left over beside the 320 wide row, then two icons
        // and two gaps.
        var right = f.icons[2].Rect.WorldRect.x;
        f.icons[1].Rect.SizeDelta = new Vector2(150, 100);
        f.host.Step();
        // The centred row grows by 50: the first icon moves 25 left, the last 25 right.
        Assert.Equal(right + 25, f.icons[2].Rect.WorldRect.x, 3);
        Assert.Equal(f.icons[2].Rect.WorldRect.x + 10, f.pictures[2].Rect.WorldRect.x, 3);
    }

    /// <summary>
    /// Lists objects depth first in child order, one line for each, so a different order shows up
    /// as well as a different place.
    /// </summary>
    private static List<string> Placements(World world)
    {
        var list = new List<string>();
        void Walk(GameObject o)
        {
            // Leaves out an inactive object together with everything below it.
            if (!o.ActiveSelf) return;
            list.Add($"{o.Path} {o.Rect.WorldRect} {o.Rect.WorldPivot} {o.Rect.WorldRotation}");
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in world.Roots) Walk(r);
        return list;
    }
}
