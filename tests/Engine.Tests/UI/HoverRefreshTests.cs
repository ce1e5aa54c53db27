/*
 * Checks that a button's highlight follows layout changes while the pointer rests at one spot, by
 * moving the button away and back and stepping the host.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class HoverRefreshTests
{
    [Fact]
    public void A_control_that_moves_under_or_away_from_a_still_pointer_is_lit_or_unlit_with_the_next_layout()
    {
        using var host = new Engine.Headless.HeadlessHost(540, 960);
        Ui.EventSystem(host);
        var canvas = Ui.Canvas(host);
        var box = Ui.ImageBox(host.World, "button", canvas, 0, 0, 100, 100).gameObject;
        var button = box.AddComponent<Button>();
        host.Step();
        // The pointer stays at (50, 50) from here on; only the button moves.
        host.MoveTo(new Vector2(50, 50));
        host.Step();
        Assert.Equal(SelectionState.Highlighted, button.state);

        // Laid out elsewhere (as a panel's first layout moves its buttons from where they were created).
        box.Rect.AnchoredPosition = new Vector2(300, 500);
        // The state is read after two frames, so the test does not pin down which of them changes
        // it.
        host.Step();
        host.Step();
        Assert.Equal(SelectionState.Normal, button.state);

        box.Rect.AnchoredPosition = new Vector2(0, 0);
        host.Step();
        host.Step();
        Assert.Equal(SelectionState.Highlighted, button.state);
    }
}
