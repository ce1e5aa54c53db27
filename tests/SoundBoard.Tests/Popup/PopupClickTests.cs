/*
 * Drives pop-ups by simulated pointer presses and checks which callbacks run, when a window stops
 * being active and what lies under it that can be pressed. PopupHost supplies the world and opens
 * windows whose buttons write their number to a list. Each test steps the host after opening, so
 * the window is laid out before it is clicked, and runs 0.25 seconds when it needs the closing
 * fade to finish.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Popup;

/// <summary>Presses as a user makes them: pointer down and up on the laid-out window.</summary>
[Collection(PopupCollection.Name)]
public class PopupClickTests
{
    private const string Window = PopupTemplate.ServiceObjectName + "/" + PopupTemplate.WindowObjectName;

    /// <summary>
    /// Buttons are numbered from 1, matching the numbers that ShowRecording appends.
    /// </summary>
    private static string ButtonPath(int k) => $"{Window}/panel/buttons/button{k}";

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(3, 3)]
    public void Clicking_a_button_runs_its_callback_and_closes_the_window(int buttons, int clicked)
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(buttons, pressed);
        p.Host.Step();

        p.Host.Click(ButtonPath(clicked));
        // The callback has run by the time the click returns, before the closing fade is over.
        Assert.Equal([clicked], pressed);
        p.Host.Run(0.25);
        Assert.False(KestroPopUp.IsActive());
    }

    [Fact]
    public void A_double_click_runs_the_callback_once()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(2, pressed);
        p.Host.Step();

        // The point is worked out once, while the window is open. The second click then lands on
        // the same spot during the fade-out, where it must not run the callback again.
        var at = p.Host.CenterOf(ButtonPath(2));
        p.Host.ClickAt(at);
        p.Host.ClickAt(at);
        Assert.Equal([2], pressed);
    }

    [Fact]
    public void The_exit_control_closes_without_a_callback()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(3, pressed);
        p.Host.Step();

        p.Host.Click($"{Window}/panel/exitButton");
        p.Host.Run(0.25);
        Assert.False(KestroPopUp.IsActive());
        Assert.Empty(pressed);
    }

    [Fact]
    public void The_backdrop_takes_presses_meant_for_the_board_until_the_window_is_gone()
    {
        using var p = new PopupHost();
        var boardCanvas = p.World.CreateObject("Canvas");
        boardCanvas.AddComponent<Canvas>();
        var boardButton = p.World.CreateObject("boardButton", boardCanvas);
        // Stretched over the whole canvas, the board button would take a press at any point that
        // the pop-up leaves uncovered.
        boardButton.Rect.Stretch();
        boardButton.AddComponent<Image>();
        var boardPresses = 0;
        boardButton.AddComponent<Button>().onClick.AddListener(() => boardPresses++);
        var pressed = new List<int>();
        PopupHost.ShowRecording(1, pressed);
        p.Host.Step();

        // Near the screen corner, so outside the card and on the backdrop. Such a press is
        // swallowed without closing the window.
        var corner = new Vector2(10, 10);
        p.Host.ClickAt(corner);
        Assert.Equal(0, boardPresses);
        Assert.False(p.Newest.IsClosing);

        p.Host.Click(ButtonPath(1));
        // The window is fading out here and still has to block the board; only after the run does
        // the same press get through.
        p.Host.ClickAt(corner);
        Assert.Equal(0, boardPresses);
        p.Host.Run(0.25);
        p.Host.ClickAt(corner);
        Assert.Equal(1, boardPresses);
    }

    [Fact]
    public void A_click_goes_to_the_newest_window_on_top()
    {
        using var p = new PopupHost();
        var first = new List<int>();
        var second = new List<int>();
        PopupHost.ShowRecording(1, first, title: "first");
        PopupHost.ShowRecording(1, second, title: "second");
        p.Host.Step();

        // Both windows have the same message and button, so their buttons lie at the same point
        // and one position serves for both clicks.
        var at = p.Host.CenterOf(ButtonPath(1));
        p.Host.ClickAt(at);
        Assert.Equal([1], second);
        Assert.Empty(first);
        p.Host.Run(0.25);
        p.Host.ClickAt(at);
        Assert.Equal([1], first);
    }
}
