/*
 * Drives pointer input through a headless host and checks which control receives it: canvas order,
 * masks, groups, rotation, scrolling, sliders and disabled controls. The constructor adds the
 * event system the input depends on, and each test then builds its own canvas. ButtonBox makes
 * buttons that write their name to the shared click list, so the order and number of names show
 * who took which click. xUnit creates a new instance per test, so neither the host nor the list
 * carries over.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputTests
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly List<string> clicks = new();

    public InputTests() => Ui.EventSystem(host);

    private World W => host.World;

    /// <summary>
    /// The listener added here runs before those a test adds later, which the order of names in the
    /// exception test relies on.
    /// </summary>
    private Button ButtonBox(string name, GameObject parent, float x, float y, float w, float h)
    {
        var img = Ui.ImageBox(W, name, parent, x, y, w, h);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_topmost_canvas_takes_the_press_first_and_the_first_taker_stops_it()
    {
        var low = Ui.Canvas(host, "low", order: 0);
        ButtonBox("lowButton", low, 0, 0, 200, 200);
        var high = Ui.Canvas(host, "high", order: 5);
        ButtonBox("highButton", high, 100, 100, 200, 200);
        // (150, 150) lies in both buttons, so canvas order decides; (50, 50) lies only in the low
        // one.
        host.ClickAt(new Vector2(150, 150));
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(new[] { "highButton", "lowButton" }, clicks);

        clicks.Clear();
        // Dropping below the low canvas's order 0 reverses the result for the same point.
        high.GetComponent<Canvas>()!.sortingOrder = -1;
        host.ClickAt(new Vector2(150, 150));
        // Same order: the canvas later in the hierarchy is on top.
        high.GetComponent<Canvas>()!.sortingOrder = 0;
        host.ClickAt(new Vector2(150, 150));
        Assert.Equal(new[] { "lowButton", "highButton" }, clicks);

        // Within a canvas the element drawn last is hit first; a plain image with raycast on takes the press and stops it.
        clicks.Clear();
        // Both new boxes overlap lowButton at the corner and are added after it, so they are drawn
        // above it.
        ButtonBox("later", low, 0, 0, 50, 50);
        var cover = Ui.ImageBox(W, "cover", low, 0, 0, 20, 20);
        host.ClickAt(new Vector2(30, 30));
        // The cover has no click handler, and "later" is its sibling rather than its parent, so
        // this click is lost. Once the cover stops taking raycasts, the same point reaches
        // "later", which makes two entries from three clicks.
        host.ClickAt(new Vector2(10, 10));
        cover.raycastTarget = false;
        host.ClickAt(new Vector2(10, 10));
        Assert.Equal(new[] { "later", "later" }, clicks);
    }

    [Fact]
    public void A_press_on_a_child_goes_to_the_nearest_handler_above_it()
    {
        var canvas = Ui.Canvas(host);
        var button = ButtonBox("button", canvas, 0, 0, 200, 100);
        // Neither the icon nor the label handles clicks, so both clicks must rise to the button.
        Ui.ImageBox(W, "icon", button.gameObject, 10, 10, 50, 50);
        var label = Ui.Box(W, "label", button.gameObject, 60, 10, 100, 50).AddComponent<Text>();
        label.text = "Play";
        host.ClickAt(new Vector2(20, 20));
        host.Click("label");
        Assert.Equal(new[] { "button", "button" }, clicks);
    }

    [Fact]
    public void Masks_and_canvas_groups_that_let_input_through_decide_what_is_hit()
    {
        var canvas = Ui.Canvas(host);
        var mask = Ui.Box(W, "mask", canvas, 0, 0, 100, 100);
        mask.AddComponent<RectMask>();
        ButtonBox("half", mask, 50, 0, 100, 100);
        host.ClickAt(new Vector2(75, 50));
        // The button spans x 50 to 150 but the mask ends at 100, so x 125 is inside the button and
        // still misses.
        host.ClickAt(new Vector2(125, 50));
        Assert.Equal(new[] { "half" }, clicks);

        clicks.Clear();
        ButtonBox("under", canvas, 200, 0, 100, 100);
        var popup = Ui.Canvas(host, "popup", order: 10);
        // The panel fills the screen on a higher canvas, so it swallows the first click meant for
        // "under"; only the second, after blocksRaycasts goes off, gets through.
        var panel = Ui.ImageBox(W, "panel", popup, 0, 0, 540, 960);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        host.ClickAt(new Vector2(250, 50));
        group.blocksRaycasts = false;
        host.ClickAt(new Vector2(250, 50));
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void A_turned_rectangle_is_hit_where_it_is_drawn()
    {
        var canvas = Ui.Canvas(host);
        var bar = ButtonBox("bar", canvas, 100, 190, 200, 20);
        // With the pivot in the middle the position names the centre, so (200, 200) keeps the bar
        // on x 100 to 300 and y 190 to 210. The quarter turn then swaps the two spans.
        bar.rectTransform.Pivot = new Vector2(0.5f, 0.5f);
        bar.rectTransform.AnchoredPosition = new Vector2(200, 200);
        bar.rectTransform.RotateZ(90);
        host.ClickAt(new Vector2(120, 200)); // inside the unturned bar only
        host.ClickAt(new Vector2(200, 120)); // inside the turned bar
        Assert.Equal(new[] { "bar" }, clicks);
    }

    [Fact]
    public void A_click_needs_the_release_on_the_pressed_button_and_a_drag_of_the_scroll_view_cancels_it()
    {
        var canvas = Ui.Canvas(host);
        var view = Ui.Box(W, "view", canvas, 0, 0, 540, 400);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Ui.Box(W, "content", view, 0, 0, 540, 1400);
        scroll.content = content.Rect;
        ButtonBox("a", content, 0, 0, 200, 200);
        ButtonBox("b", content, 300, 0, 200, 200);

        host.Drag(new Vector2(100, 100), new Vector2(105, 104), 3); // under the threshold: still a click
        Assert.Equal(new[] { "a" }, clicks);
        // These drags are horizontal, so they leave the vertical position at 0 for the measurement
        // below.
        host.Drag(new Vector2(100, 100), new Vector2(400, 100), 3); // released on another button
        host.Drag(new Vector2(400, 100), new Vector2(100, 100), 3);
        Assert.Equal(new[] { "a" }, clicks);

        // Five moves of 20 pixels start and end on button "a", so only the drag itself can cancel
        // the click. The scroll range is 1400 - 400 = 1000.
        host.Drag(new Vector2(100, 150), new Vector2(100, 50), 5);
        Assert.Equal(new[] { "a" }, clicks);
        // The content followed the pointer from where the drag began (the first move past the threshold, at y 130).
        Assert.Equal(80f / 1000f, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(-80, content.Rect.WorldRect.y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_per_notch_within_bounds_and_the_innermost_view_takes_it()
    {
        var canvas = Ui.Canvas(host);
        // The view has an image of its own, which leaves something to hit under the pointer once
        // the cell has scrolled off.
        var view = Ui.ImageBox(W, "view", canvas, 0, 0, 540, 400).gameObject;
        var scroll = view.AddComponent<ScrollRect>();
        var content = Ui.Box(W, "content", view, 0, 0, 540, 1000);
        Ui.ImageBox(W, "cell", content, 0, 0, 540, 100);
        scroll.content = content.Rect;
        host.Step();
        // Two notches move 120 pixels, 60 each, out of a range of 1000 - 400 = 600.
        host.WheelAt(new Vector2(100, 50), -2);
        Assert.Equal(120f / 600f, scroll.verticalNormalizedPosition, 4);
        // A hundred notches would be 6000 pixels, so the position is held at the end, and likewise
        // at the start on the way back.
        host.Wheel(-100);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Equal(-600, content.Rect.WorldRect.y, 3);
        host.Wheel(100);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);

        var innerView = Ui.ImageBox(W, "innerView", content, 0, 0, 540, 100).gameObject;
        var inner = innerView.AddComponent<ScrollRect>();
        var innerContent = Ui.Box(W, "innerContent", innerView, 0, 0, 540, 700);
        inner.content = innerContent.Rect;
        // The inner range is 700 - 100 = 600, so one notch gives 0.1. The outer view must stay at
        // 0, as the wheel is used up by the inner one.
        host.WheelAt(new Vector2(100, 50), -1);
        Assert.Equal(0.1f, inner.verticalNormalizedPosition, 4);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_while_pressed_and_dragged()
    {
        var canvas = Ui.Canvas(host);
        var obj = Ui.ImageBox(W, "slider", canvas, 100, 100, 400, 40).gameObject;
        var slider = obj.AddComponent<Slider>();
        slider.minValue = -80;
        slider.maxValue = 20;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The slider spans x 100 to 500, so 300 is halfway: -80 + 0.5 * 100 = -30.
        host.PressAt(new Vector2(300, 120));
        Assert.Equal(-30, slider.value, 3);
        host.MoveTo(new Vector2(600, 300)); // dragging past the end stays at the end
        // The release also sets the value: x 400 is three quarters along, giving -5. That y 300 is
        // below the slider does not matter while the press lasts.
        host.ReleaseAt(new Vector2(400, 300));
        Assert.Equal(new[] { -30f, 20f, -5f }, values);

        slider.interactable = false;
        // The left end would give -80, so an unchanged -5 shows that the press was refused.
        host.ClickAt(new Vector2(100, 120));
        Assert.Equal(-5, slider.value);
    }

    [Fact]
    public void Pointer_events_report_the_press_and_its_release_wherever_it_happens()
    {
        var canvas = Ui.Canvas(host);
        var link = Ui.Box(W, "link", canvas, 0, 0, 200, 50).AddComponent<Text>();
        link.raycastTarget = true;
        link.text = "<b>link</b>";
        var events = link.gameObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        events.onPointerDown.AddListener(() => log.Add("down"));
        events.onPointerUp.AddListener(() => log.Add("up"));
        host.PressAt(host.CenterOf("link"));
        Assert.Equal(new[] { "down" }, log);
        host.MoveTo(new Vector2(400, 800));
        host.ReleaseAt(new Vector2(400, 800));
        // This full click lands outside the link, so it must add neither "down" nor "up".
        host.ClickAt(new Vector2(400, 800));
        Assert.Equal(new[] { "down", "up" }, log);
    }

    [Fact]
    public void Colour_sets_tint_by_state_and_non_interactable_controls_take_no_click()
    {
        var canvas = Ui.Canvas(host);
        var b = ButtonBox("b", canvas, 0, 0, 100, 100);
        var img = b.GetComponent<Image>()!;
        // A multiplier of 1 leaves the colours unscaled, so the tints can be compared exactly with
        // the values given here.
        b.colors = new ColorBlock(Color.white, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), Color.white,
            new Color(0.2f, 0.2f, 0.2f, 0.5f), colorMultiplier: 1f);
        host.Step();
        Assert.Equal(Color.white, img.tint);
        host.MoveTo(new Vector2(50, 50));
        Assert.Equal((SelectionState.Highlighted, new Color(0.9f, 0.9f, 0.9f)), (b.state, img.tint));
        host.PressAt(new Vector2(50, 50));
        Assert.Equal((SelectionState.Pressed, new Color(0.5f, 0.5f, 0.5f)), (b.state, img.tint));
        // Checks that the tint reaches the draw list and not just the component.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Ui.Draw(host)[0].Color);
        host.ReleaseAt(new Vector2(300, 300));
        Assert.Equal((SelectionState.Normal, Color.white), (b.state, img.tint));

        b.interactable = false;
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal((SelectionState.Disabled, new Color(0.2f, 0.2f, 0.2f, 0.5f)), (b.state, img.tint));
        b.interactable = true;
        // The button itself is interactable again here; the group on its parent canvas is enough
        // to disable it.
        var group = canvas.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(SelectionState.Disabled, b.state);
        // Covers both refused clicks, the one by the button's own flag and the one by the group.
        Assert.Empty(clicks);
        group.interactable = true;
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_and_later_input_go_on()
    {
        var canvas = Ui.Canvas(host);
        var b = ButtonBox("b", canvas, 0, 0, 100, 100);
        // Sits between two recording listeners, so "after" appears only if the rest still run once
        // this one throws. The second click shows that input survives too.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add("after"));
        host.Click("b");
        host.Click("b");
        Assert.Equal(new[] { "b", "after", "b", "after" }, clicks);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Unhandled && e.Message.Contains("boom")));
    }

    [Fact]
    public void Without_a_current_event_system_nothing_takes_input()
    {
        var canvas = Ui.Canvas(host);
        ButtonBox("b", canvas, 0, 0, 100, 100);
        W.Find("EventSystem")!.GetComponent<EventSystem>()!.enabled = false;
        host.Click("b");
        Assert.Empty(clicks);
        W.Find("EventSystem")!.GetComponent<EventSystem>()!.enabled = true;
        // A long hold must end as exactly one click, and the refused click from before must not
        // turn up late.
        host.Hold("b", 1.2);
        Assert.Equal(new[] { "b" }, clicks);
    }
}
