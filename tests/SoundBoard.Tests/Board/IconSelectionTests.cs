/*
 * Moves the keyboard selection from icon s0 to s1 and checks that the selected icon's label turns
 * bold in the accent colour while the label left behind returns to normal style and the secondary
 * colour.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Board;

public class IconSelectionTests
{
    [Fact]
    public void The_icon_the_keyboard_selects_has_its_title_marked_and_the_mark_follows_the_selection()
    {
        using var f = new BoardFixture(width: 540, height: 960, dpi: 96);
        f.Host.Run(0.3);
        Text Label(string icon) => f.Icon(icon).Find("label")!.GetComponent<Text>()!;
        Assert.Equal(Theme.TextSecondary, Label("s0").color);
        f.Host.PressKey(Key.Down);
        Assert.Same(f.Icon("s0"), f.World.UI.selectedSelectable?.gameObject);
        // The selection has already moved with the key press, but the label is read only after the
        // host has taken a step.
        f.Host.Step();
        Assert.Equal((Theme.Accent, FontStyle.Bold), (Label("s0").color, Label("s0").fontStyle));
        f.Host.PressKey(Key.Right);
        f.Host.Step();
        Assert.Equal((Theme.TextSecondary, FontStyle.Normal), (Label("s0").color, Label("s0").fontStyle));
        Assert.Equal(Theme.Accent, Label("s1").color);
    }
}
