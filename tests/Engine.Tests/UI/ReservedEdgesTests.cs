/*
 * Checks how space reserved at the screen edges reaches the canvases and the objects inside them.
 * The test sets ReservedEdges on the world's UI, steps the host, then compares world rectangles
 * and raycast hits. The same screen passes through three states in turn, with the bottom, the top
 * and then no edge reserved, so later assertions rely on what earlier blocks set.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class ReservedEdgesTests
{
    [Fact]
    public void Top_canvases_keep_clear_of_the_reserved_edges_and_one_that_covers_them_takes_the_whole_screen()
    {
        using var host = new HeadlessHost(540, 960);
        Ui.EventSystem(host);
        var app = Ui.Canvas(host, "app");
        var body = host.World.CreateObject("body", app);
        body.Rect.Stretch(top: 60);
        body.AddComponent<Image>();
        var nested = host.World.CreateObject("holder");
        // The parent "holder" is no canvas, so "panel" is still inset like a root: its card
        // measures 540-40 by 906-40.
        var panel = Ui.Canvas(host, "panel", 5, nested);
        var card = host.World.CreateObject("card", panel);
        card.Rect.Stretch(20, 20, 20, 20);
        var bar = Ui.Canvas(host, "bar", 10);
        bar.GetComponent<Canvas>()!.coversReservedEdges = true;
        var strip = Ui.ImageBox(host.World, "strip", bar, 0, 906, 540, 54);

        host.World.UI.ReservedEdges = new Padding(0, 0, 0, 54);
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 540, 906), app.Rect.WorldRect);
        Ui.AssertRect(new Rect(0, 60, 540, 846), body.Rect.WorldRect);
        Ui.AssertRect(new Rect(20, 20, 500, 866), card.Rect.WorldRect);
        Ui.AssertRect(new Rect(0, 0, 540, 960), bar.Rect.WorldRect);
        Assert.Same(strip.gameObject, host.World.UI.Raycast(new Vector2(270, 930)));

        // With "bar" hidden, the point (270, 930) falls through to "body", which now spans y 114
        // to 960.
        bar.SetActive(false);
        host.World.UI.ReservedEdges = new Padding(0, 54, 0, 0);
        host.Step();
        Ui.AssertRect(new Rect(0, 54, 540, 906), app.Rect.WorldRect);
        Ui.AssertRect(new Rect(0, 114, 540, 846), body.Rect.WorldRect);
        Assert.Same(body, host.World.UI.Raycast(new Vector2(270, 930)));

        host.World.UI.ReservedEdges = default;
        host.Step();
        Ui.AssertRect(new Rect(0, 0, 540, 960), app.Rect.WorldRect);
    }
}
