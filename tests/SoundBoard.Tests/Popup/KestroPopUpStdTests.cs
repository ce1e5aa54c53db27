/*
 * Checks the popup window: remote keys, selection colours, callbacks and closing. Most tests show
 * a window through PopupHost.ShowRecording, which adds the number of the pressed button to a list,
 * then take the window from Newest and send keys or call its click methods. Closing has two
 * stages: IsClosing turns true at the press, and the object is destroyed once the fade out has
 * played, so tests run 0.25 s or more before they check that it is gone.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Popup;

/// <summary>
/// Popups are shown and queried through static calls, and xUnit runs the classes of one collection
/// one after another, so those sharing this name do not overlap.
/// </summary>
[Collection(PopupCollection.Name)]
public class KestroPopUpStdTests
{
    private static readonly Color selected = new(26 / 255f, 71 / 255f, 111 / 255f, 1);
    private static readonly Color unselected = new(50 / 255f, 50 / 255f, 50 / 255f, 1);

    /// <summary>
    /// Any letter other than L or R throws, so a mistyped test row fails instead of passing without
    /// a key.
    /// </summary>
    private static Key KeyOf(char c) => c switch { 'L' => Key.Left, 'R' => Key.Right, _ => throw new ArgumentException(c.ToString()) };

    /// <summary>Gives every button its own colour set, so a recolouring that keeps anything of buttons 2 and 3 shows.</summary>
    private static ColorBlock[] DistinctColours(KestroPopUpStd w)
    {
        var blocks = new ColorBlock[3];
        for (var k = 1; k <= 3; k++)
        {
            // The red part and the two closing numbers depend on k: button 2 gets red 0.2 with 3
            // and 0.2. A block copied from the wrong button therefore compares unequal.
            var c = new Color(0.1f * k, 0.2f, 0.3f);
            blocks[k - 1] = new ColorBlock(c, c * 0.9f, c * 0.8f, c * 0.7f, c * 0.6f, 1f + k, 0.1f * k);
            PopupHost.ButtonOf(w, k).colors = blocks[k - 1];
        }
        return blocks;
    }

    /// <summary>
    /// Moves stop at the ends: with three buttons RRRR from 1 gives 3, and RL from 3 gives 2
    /// because the R has no effect. A default of 3 with two buttons lies out of range, and either
    /// key brings it to 2.
    /// </summary>
    [Theory]
    // buttons, default button, keys, selection after the keys
    [InlineData(2, 1, "RRR", 2)]
    [InlineData(2, 1, "L", 1)]
    [InlineData(2, 2, "L", 1)]
    [InlineData(3, 1, "R", 2)]
    [InlineData(3, 1, "RRRR", 3)]
    [InlineData(3, 2, "LLL", 1)]
    [InlineData(3, 3, "RL", 2)]
    [InlineData(2, 3, "R", 2)]
    [InlineData(2, 3, "L", 2)]
    public void Left_and_right_move_the_selection_within_the_buttons_and_recolour_from_button_1s_set(
        int buttons, int defaultButton, string keys, int selection)
    {
        using var p = new PopupHost();
        PopupHost.ShowRecording(buttons, new List<int>(), defaultButton);
        var w = p.Newest;
        var before = DistinctColours(w);
        p.Host.Step();

        foreach (var key in keys) p.Host.PressKey(KeyOf(key));

        for (var k = 1; k <= 3; k++)
        {
            // Every button, even one not in use, ends with button 1's whole colour block; just the
            // normal colour depends on the selection.
            var expected = before[0] with { normalColor = k == selection ? selected : unselected };
            Assert.Equal(expected, PopupHost.ButtonOf(w, k).colors);
        }
    }

    [Fact]
    public void A_window_over_a_screen_keeps_the_remote_keys_from_the_screens_focus_navigation()
    {
        using var p = new PopupHost();
        var screen = p.World.CreateObject("screen");
        screen.AddComponent<Canvas>();
        var below = p.World.CreateObject("below", screen);
        below.AddComponent<Image>();
        var belowButton = below.AddComponent<Button>();
        var pressed = new List<int>();
        PopupHost.ShowRecording(2, pressed);
        p.Host.Step();

        foreach (var key in new[] { Key.Down, Key.Right, Key.Up, Key.Centre }) p.Host.PressKey(key);
        // Right moved the popup's selection from 1 to 2 and Centre pressed it; Down and Up changed
        // nothing in the window and did not reach the screen.
        Assert.Equal([2], pressed);
        Assert.False(belowButton.isSelected);
        // Once the fade out is over and the window is gone, the same Down key selects the button
        // on the screen below.
        p.Host.Run(0.5);
        p.Host.PressKey(Key.Down);
        Assert.True(belowButton.isSelected);
    }

    [Fact]
    public void The_selection_starts_on_the_default_button_and_the_colours_wait_for_the_first_move()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(2, pressed, defaultButton: 2);
        var w = p.Newest;
        var before = DistinctColours(w);
        p.Host.Step();

        // The default button is selected already but not highlighted: all three colour blocks are
        // unchanged until a move key arrives.
        Assert.Equal(before, Enumerable.Range(1, 3).Select(k => PopupHost.ButtonOf(w, k).colors));
        p.Host.PressKey(Key.Centre);
        Assert.Equal([2], pressed);
    }

    /// <summary>
    /// With one button there is nowhere to move, so Left and Right must leave even the colours
    /// alone.
    /// </summary>
    [Fact]
    public void A_one_button_window_never_recolours_and_the_centre_key_presses_its_button()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(1, pressed);
        var w = p.Newest;
        var before = DistinctColours(w);
        p.Host.Step();

        p.Host.PressKey(Key.Right);
        p.Host.PressKey(Key.Left);
        p.Host.PressKey(Key.Right);
        Assert.Equal(before, Enumerable.Range(1, 3).Select(k => PopupHost.ButtonOf(w, k).colors));

        p.Host.PressKey(Key.Centre);
        Assert.Equal([1], pressed);
    }

    /// <summary>
    /// No move key comes first, so the selection is still 3 of 2. The press then finds no button in
    /// use, but it closes the window all the same.
    /// </summary>
    [Fact]
    public void The_centre_key_on_a_default_past_the_buttons_in_use_closes_without_a_callback()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(2, pressed, defaultButton: 3);
        p.Host.Step();

        p.Host.PressKey(Key.Centre);
        Assert.Empty(pressed);
        Assert.True(p.Newest.IsClosing);
    }

    [Fact]
    public void The_callback_runs_before_the_fade_out_and_the_fade_out_plays_at_speed_3()
    {
        using var p = new PopupHost();
        string? stateDuringCallback = null;
        float speedDuringCallback = 0;
        // Declared before Show so that the callback can capture it. It is assigned before the
        // click that runs the callback, which is why the callback may use it without a null check.
        KestroPopUpStd? w = null;
        KestroPopUp.Show("Title", "Message", "Go", () =>
        {
            stateDuringCallback = w!.animator.current?.Name;
            speedDuringCallback = w.animator.speed;
        });
        w = p.Newest;
        Assert.Equal("FadeIn", w.animator.current?.Name);
        Assert.Equal(2f, w.animator.speed);
        p.Host.Step();

        w.Button1Click();
        // The callback still sees the fade in at speed 2; the fade out starts after it returns.
        Assert.Equal("FadeIn", stateDuringCallback);
        Assert.Equal(2f, speedDuringCallback);
        Assert.Equal("FadeOut", w.animator.current?.Name);
        Assert.Equal(3f, w.animator.speed);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("exit")]
    [InlineData("remote back")]
    [InlineData("centre")]
    public void A_window_that_is_fading_out_takes_no_further_press(string firstPress)
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(2, pressed);
        var w = p.Newest;
        p.Host.Step();

        switch (firstPress)
        {
            case "button": w.Button1Click(); break;
            case "exit": w.ExitDialog(); break;
            case "remote back": p.Host.PressKey(Key.RemoteBack); break;
            default: p.Host.PressKey(Key.Centre); break;
        }
        // Button and centre leave one entry here, exit and remote back none, so later presses are
        // compared with this copy and not with a fixed list.
        var afterFirst = pressed.ToList();
        w.Button1Click();
        w.Button2Click();
        p.Host.PressKey(Key.Centre);
        p.Host.PressKey(Key.Right);

        Assert.Equal(afterFirst, pressed);
        Assert.True(pressed.Count <= 1);
        p.Host.Run(0.25);
        Assert.True(w.gameObject.IsDestroyed);
    }

    [Fact]
    public void Exit_and_the_remote_back_key_close_without_a_callback_and_the_app_back_key_leaves_the_window_open()
    {
        using var p = new PopupHost();
        var pressed = new List<int>();
        PopupHost.ShowRecording(3, pressed);
        p.Host.Step();
        // Back and RemoteBack are separate keys, and only the second closes the window.
        p.Host.PressKey(Key.Back);
        Assert.False(p.Newest.IsClosing);

        p.Host.PressKey(Key.RemoteBack);
        p.Host.Run(0.25);
        Assert.False(KestroPopUp.IsActive());

        PopupHost.ShowRecording(3, pressed);
        p.Newest.ExitDialog();
        p.Host.Run(0.25);
        Assert.False(KestroPopUp.IsActive());
        // One list serves both windows, so this covers the remote back key and ExitDialog
        // together.
        Assert.Empty(pressed);
    }

    /// <summary>
    /// The first window must ignore keys while the second is open, in its selection and its colours
    /// as well as its callbacks.
    /// </summary>
    [Fact]
    public void Remote_keys_reach_only_the_newest_open_window()
    {
        using var p = new PopupHost();
        var pressedFirst = new List<int>();
        var pressedSecond = new List<int>();
        PopupHost.ShowRecording(3, pressedFirst, title: "first");
        var first = p.Newest;
        var firstColours = DistinctColours(first);
        PopupHost.ShowRecording(2, pressedSecond, title: "second");
        p.Host.Step();

        p.Host.PressKey(Key.Right);
        p.Host.PressKey(Key.Centre);
        Assert.Equal([2], pressedSecond);
        Assert.Empty(pressedFirst);
        Assert.Equal(firstColours, Enumerable.Range(1, 3).Select(k => PopupHost.ButtonOf(first, k).colors));

        // While the second fades out, the first is the newest open window.
        p.Host.PressKey(Key.Centre);
        // Button 1 and not 2: the earlier Right never moved the first window's selection. No time
        // passes between the presses, so the second window is still fading.
        Assert.Equal([1], pressedFirst);
    }

    /// <summary>
    /// The error is caught and logged as unhandled, and closing goes on; otherwise a faulty
    /// callback would leave the window on screen.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_the_window_still_closes()
    {
        using var p = new PopupHost();
        KestroPopUp.Show("Title", "Message", "Go", () => throw new InvalidOperationException("boom"));
        p.Newest.Button1Click();
        p.Host.Run(0.25);
        Assert.False(KestroPopUp.IsActive());
        Assert.Contains(p.Log.Lines(LogLevel.Unhandled), l => l.Contains("boom"));
    }

    [Fact]
    public void The_setters_and_the_active_button_count_act_on_the_window()
    {
        using var p = new PopupHost();
        KestroPopUp.Show("Title", "Message");
        var w = p.Newest;
        w.SetTitle("New title");
        w.SetMessage("New message");
        // The window was shown without buttons, so button 2 is set up by hand: made visible,
        // counted as in use and made the default. Without the count, Centre would treat it as past
        // the buttons in use and close without a callback.
        w.button2.SetActive(true);
        w.SetNoOfCustomBtns(2);
        w.SetDefaultButton(2);
        w.FadeIn();
        var pressed = new List<int>();
        // Assigned after the window is up: the action is looked up at the press, not fixed by
        // Show.
        w.actionButton2 = () => pressed.Add(2);

        Assert.Equal("New title", w.textTitle.text);
        Assert.Equal("New message", w.textMessage.text);
        Assert.Equal(2, w.ReturnNoOfActiveButtons());
        p.Host.PressKey(Key.Centre);
        Assert.Equal([2], pressed);
        w.EnableEventSystem(true);
        Assert.True(w.eventSystem.ActiveSelf);
        w.EnableEventSystem(false);
        Assert.False(w.eventSystem.ActiveSelf);
    }
}
