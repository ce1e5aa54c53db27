using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRouteTests
{
    private sealed class Presses : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Log = null!;
        public void OnPointerEnter(PointerEventData e) => Log.Add(name + ":enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(name + ":exit");
        public void OnPointerDown(PointerEventData e) => Log.Add(name + ":down");
        public void OnPointerUp(PointerEventData e) => Log.Add(name + ":up");
    }

    private sealed class Clicks : Component, IPointerClickHandler
    {
        public List<string> Log = null!;
        public void OnPointerClick(PointerEventData e) => Log.Add(name + ":click");
    }

    private sealed class Drags : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = null!;
        public void OnBeginDrag(PointerEventData e) => Log.Add(name + ":begindrag");
        public void OnDrag(PointerEventData e) => Log.Add(name + ":drag");
        public void OnEndDrag(PointerEventData e) => Log.Add(name + ":enddrag");
    }

    private sealed class Wheels : Component, IScrollHandler
    {
        public List<string> Log = null!;
        public void OnScroll(PointerEventData e) => Log.Add($"{name}:scroll{e.scrollDelta}");
    }

    // Low canvas: "panel" takes hover, presses and the wheel; inside it "card" takes only clicks, "plain" takes nothing,
    // "pad" takes drags and clicks. High canvas: "over" (hover, presses, clicks) lies over the card's lower right.
    private static (HeadlessHost host, List<string> log) Fixture()
    {
        var host = new HeadlessHost(540, 960);
        var log = new List<string>();
        Ui.EventSystem(host);
        var w = host.World;
        var low = Ui.Canvas(host, "low");
        var panel = Ui.ImageBox(w, "panel", low, 0, 0, 540, 600).gameObject;
        panel.AddComponent<Presses>().Log = log;
        panel.AddComponent<Wheels>().Log = log;
        Ui.ImageBox(w, "card", panel, 0, 0, 200, 200).gameObject.AddComponent<Clicks>().Log = log;
        Ui.ImageBox(w, "plain", panel, 300, 0, 200, 200);
        var pad = Ui.ImageBox(w, "pad", panel, 0, 300, 200, 200).gameObject;
        pad.AddComponent<Drags>().Log = log;
        pad.AddComponent<Clicks>().Log = log;
        var over = Ui.ImageBox(w, "over", Ui.Canvas(host, "high", order: 5), 100, 100, 200, 200).gameObject;
        over.AddComponent<Presses>().Log = log;
        over.AddComponent<Clicks>().Log = log;
        return (host, log);
    }

    [Theory]
    // The nearest taker of each kind gets it and it goes no further: the card's click stops there, the rest rises to the panel.
    [InlineData("D50,50 U50,50", "panel:enter panel:down panel:up card:click")]
    [InlineData("D350,50 U350,50", "panel:enter panel:down panel:up")]
    // Where two controls overlap, the topmost takes everything; the wheel finds no taker on its canvas and stops there too.
    [InlineData("D150,150 U150,150", "over:enter over:down over:up over:click")]
    [InlineData("W150,150,1 W50,50,-2", "over:enter over:exit panel:enter panel:scroll-2")]
    // A press that leaves and comes back still clicks; one released elsewhere gets its up but no click.
    [InlineData("D150,150 M450,50 M150,150 U150,150", "over:enter over:down over:exit panel:enter panel:exit over:enter over:up over:click")]
    [InlineData("D150,150 M450,50 U450,50", "over:enter over:down over:exit panel:enter over:up")]
    // Drag versus click: under the threshold a press is a click; past it, the drag's taker follows and no click comes.
    [InlineData("D50,350 M50,355 U50,356", "panel:enter panel:down panel:up pad:click")]
    [InlineData("D50,350 M50,380 M50,420 U50,420", "panel:enter panel:down pad:begindrag pad:drag pad:drag pad:enddrag panel:up")]
    public void Pointer_routes(string script, string expected)
    {
        var (host, log) = Fixture();
        using var _ = host;
        foreach (var step in script.Split(' '))
        {
            var n = step[1..].Split(',').Select(float.Parse).ToArray();
            var p = new Vector2(n[0], n[1]);
            switch (step[0])
            {
                case 'D': host.PressAt(p); break;
                case 'M': host.MoveTo(p); break;
                case 'U': host.ReleaseAt(p); break;
                default: host.WheelAt(p, n[2]); break;
            }
        }
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void A_disabled_taker_lets_the_event_rise_and_a_taker_destroyed_mid_press_gets_nothing_more()
    {
        var (host, log) = Fixture();
        using var _ = host;
        host.World.Find("card")!.GetComponent<Clicks>()!.enabled = false;
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal("panel:enter panel:down panel:up", string.Join(' ', log));

        log.Clear();
        host.PressAt(new Vector2(150, 150));
        host.World.DestroyImmediate(host.World.Find("over"));
        host.ReleaseAt(new Vector2(150, 150));
        Assert.Equal("panel:exit over:enter over:down panel:enter", string.Join(' ', log));
    }
}
