/*
 * Checks the pop-up template itself: the card's size and the placing of its parts at several
 * screen sizes, its backdrop and fades, and what its buttons are bound to. The layout tests open a
 * window, step the host so that positions exist, and measure through Local and Size, which undo
 * the scale of the fade-in. The binding test invokes onClick directly and needs no layout.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Popup;

[Collection(PopupCollection.Name)]
public class PopupTemplateTests
{
    // Where a part was laid out in the card, in the card's own pixels (the fade-in grows the card a little).
    private static Rect Local(RectTransform r, RectTransform panel)
    {
        // With the panel at x 100 and scale 0.9, a part at x 190 that is 90 wide becomes x 100,
        // width 100. Without the division, sizes would depend on how far the fade-in had got.
        var p = panel.WorldRect;
        var s = panel.LocalScale.x;
        var w = r.WorldRect;
        return new Rect((w.x - p.x) / s, (w.y - p.y) / s, w.width / s, w.height / s);
    }

    private static Vector2 Size(RectTransform panel) => new(panel.WorldRect.width / panel.LocalScale.x, panel.WorldRect.height / panel.LocalScale.y);

    /// <summary>
    /// The 0.01 slack absorbs rounding from the division by the scale.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.01f && inner.y >= outer.y - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f;

    /// <summary>
    /// The comparisons are strict, so parts that only share an edge do not count as overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Three screens, three button counts and two message lengths make 18 cases, covering portrait,
    /// landscape and a small screen.
    /// </summary>
    public static TheoryData<int, int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080), (360, 640) })
            foreach (var buttons in new[] { 1, 2, 3 })
                foreach (var messageLength in new[] { 20, 400 })
                    data.Add(w, h, buttons, messageLength);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_card_is_centred_a_comfortable_width_and_holds_its_parts_without_overlap(int width, int height, int buttons, int messageLength)
    {
        using var p = new PopupHost(width, height);
        // Each repeat is five characters, so 20 gives four words and 400 gives eighty, less the
        // trailing space.
        var message = string.Concat(Enumerable.Repeat("word ", messageLength / 5)).Trim();
        switch (buttons)
        {
            case 1: KestroPopUp.Show("Update required", message); break;
            case 2: KestroPopUp.Show("Update required", message, "Cancel", "Update", null, null); break;
            default: KestroPopUp.Show("Update required", message, "Later", "Never", "Update", null, null, null); break;
        }
        p.Host.Step();
        var w = p.Newest;
        var layout = w.GetComponent<KestroPopUpView>()!;
        var panel = layout.panel;
        // The view's limits are in its own units, so the maximum width and the margins are
        // multiplied by this before they are compared with pixels.
        var unit = layout.scale.unit;
        var size = Size(panel);

        Assert.Equal(new Vector2(0.5f, 0.5f), panel.AnchorMin);
        Assert.Equal(Vector2.zero, panel.AnchoredPosition);
        Assert.InRange(size.x, 280, KestroPopUpView.MaxPanelWidth * unit);
        // The margin counts twice, once for each side of the screen.
        Assert.True(size.x <= width - 2 * KestroPopUpView.ScreenMargin * unit);
        Assert.True(size.y <= height - 2 * KestroPopUpView.ScreenMargin * unit);

        var card = new Rect(0, 0, size.x, size.y);
        var title = Local(w.textTitle.rectTransform, panel);
        var text = Local(layout.messageFrame, panel);
        var exit = Local(layout.exit, panel);
        // Only the buttons in use are measured, from left to right; the order matters for the
        // side-by-side check and the row's centre.
        var row = Enumerable.Range(1, buttons).Select(k => Local(PopupHost.ButtonOf(w, k).gameObject.Rect, panel)).ToArray();
        foreach (var r in row.Append(title).Append(text).Append(exit)) Assert.True(Inside(r, card), $"{r} is outside the card {card}");
        Assert.False(Overlap(exit, title));
        Assert.False(Overlap(title, text));
        foreach (var b in row)
        {
            // Here y grows downwards, so a button below the message starts at or after the
            // message's yMax.
            Assert.True(b.y >= text.yMax, "buttons sit below the message");
            Assert.True(b.height >= 44, "buttons are large enough to press");
        }
        for (var k = 1; k < row.Length; k++) Assert.True(row[k].x >= row[k - 1].xMax, "buttons sit side by side");
        // Halfway between the first button's left edge and the last one's right edge, which must
        // match the card's middle within half a pixel whatever the number of buttons.
        var rowCentre = (row[0].x + row[^1].xMax) / 2;
        Assert.Equal(card.width / 2, rowCentre, 0.5f);
    }

    [Fact]
    public void A_longer_message_makes_a_taller_card()
    {
        using var p = new PopupHost();
        KestroPopUp.Show("Title", "Short");
        KestroPopUp.Show("Title", string.Concat(Enumerable.Repeat("a longer message ", 20)));
        p.Host.Step();
        // Windows come in the order they were shown, so index 0 is the short message and index 1
        // the long one.
        var heights = p.Windows.Select(w => Size(w.GetComponent<KestroPopUpView>()!.panel).y).ToArray();
        Assert.True(heights[1] > heights[0] + 50);
    }

    [Fact]
    public void The_template_has_a_full_screen_backdrop_that_takes_presses_a_closed_event_system_and_both_fades()
    {
        using var p = new PopupHost();
        KestroPopUp.Show("Title", "Message");
        var w = p.Newest;
        var backdrop = w.gameObject.Find("backdrop")!;
        Assert.Equal(Vector2.zero, backdrop.Rect.AnchorMin);
        Assert.Equal(Vector2.one, backdrop.Rect.AnchorMax);
        Assert.True(backdrop.GetComponent<Image>()!.raycastTarget);
        Assert.True(w.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.NotNull(w.eventSystem.GetComponent<EventSystem>());
        Assert.True(w.animator.HasState("FadeIn"));
        Assert.True(w.animator.HasState("FadeOut"));

        // The fade-in ends fully opaque; the fade-out is clear before the window is destroyed.
        var group = w.GetComponent<CanvasGroup>()!;
        // No step has run since Show, so the group is read at the very start of its fade-in.
        Assert.Equal(0f, group.alpha, 0.01f);
        p.Host.Run(0.3);
        Assert.Equal(1f, group.alpha, 0.01f);
        w.ExitDialog();
        // Short enough that the window still exists and its alpha can be read; a longer run would
        // test the destruction instead of the fade.
        p.Host.Run(0.18);
        Assert.Equal(0f, group.alpha, 0.01f);
    }

    [Fact]
    public void The_exit_control_is_bound_to_ExitDialog_and_each_button_to_its_press()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(3, pressed);
        var w = p.Newest;
        PopupHost.ButtonOf(w, 3).onClick.Invoke(p.Log, "test");
        Assert.Equal([3], pressed);

        // The first window is still closing, so Newest now means this second one. Sharing the list
        // shows that the exit control adds nothing to the earlier 3.
        PopupHost.ShowRecording(3, pressed);
        var exit = p.Newest.GetComponent<KestroPopUpView>()!.exit.gameObject.GetComponent<Button>()!;
        exit.onClick.Invoke(p.Log, "test");
        Assert.True(p.Newest.IsClosing);
        Assert.Equal([3], pressed);
    }
}
