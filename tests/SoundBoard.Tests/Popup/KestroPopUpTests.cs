/*
 * Exercises the static KestroPopUp calls against a headless world. Show adds a window under the
 * service object, a press runs that window's own callback and starts its closing, and the window
 * is gone once enough simulated time has passed. PopupHost supplies the world and the service, and
 * its Newest property picks out the window that the latest Show added. Time moves only through
 * Host.Step and Host.Run, so a test decides exactly how far a closing window has got. The static
 * state is shared between tests, which is why the class joins the non-parallel collection.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Popup;

[Collection(PopupCollection.Name)]
public class KestroPopUpTests
{
    [Fact]
    public void The_two_text_form_shows_one_OK_button_whose_press_only_closes_the_window()
    {
        using var p = new PopupHost();
        KestroPopUp.Show("Success", "boing added to favs");

        var w = p.Newest;
        Assert.Equal("Success", w.textTitle.text);
        Assert.Equal("boing added to favs", w.textMessage.text);
        Assert.Equal("OK", PopupHost.LabelOf(w, 1));
        Assert.Equal([true, false, false], new[] { w.button1.ActiveSelf, w.button2.ActiveSelf, w.button3.ActiveSelf });
        Assert.Equal(999, w.canvas.sortingOrder);
        Assert.Equal(1, KestroPopUp.GetNoOfButtonsActive());
        // This form is given no callback and leaves the field null, so the press below must cope
        // with null and still close the window.
        Assert.Null(w.actionButton1);

        w.Button1Click();
        // A quarter of a second is past the 0.2 second closing delay, so the window must be gone
        // by the next line.
        p.Host.Run(0.25);
        Assert.False(KestroPopUp.IsActive());
        Assert.DoesNotContain(p.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Unhandled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_form_labels_and_binds_its_buttons_in_order(int buttons)
    {
        using var p = new PopupHost();
        // No time passes inside the loop, so windows pressed in earlier rounds are still closing
        // when the next one opens. Reading Newest afresh each round keeps the checks on the window
        // just shown.
        for (var k = 1; k <= buttons; k++)
        {
            var pressed = new List<int>();
            PopupHost.ShowRecording(buttons, pressed);
            var w = p.Newest;
            Assert.Equal(buttons, KestroPopUp.GetNoOfButtonsActive());
            Assert.Equal(new[] { "One", "Two", "Three" }.Take(buttons), Enumerable.Range(1, buttons).Select(i => PopupHost.LabelOf(w, i)));
            // Buttons beyond the requested form must be hidden. With one button, for example, this
            // checks buttons 2 and 3.
            for (var i = buttons + 1; i <= 3; i++) Assert.False(PopupHost.ButtonOf(w, i).gameObject.ActiveSelf);

            (k switch { 1 => (Action)w.Button1Click, 2 => w.Button2Click, _ => w.Button3Click })();
            Assert.Equal([k], pressed);
        }
    }

    [Fact]
    public void With_no_window_open_nothing_is_active()
    {
        using var p = new PopupHost();
        Assert.False(KestroPopUp.IsActive());
        Assert.Equal(0, KestroPopUp.GetNoOfButtonsActive());
    }

    [Fact]
    public void IsActive_stays_true_until_the_window_is_destroyed_two_tenths_of_a_second_after_the_press()
    {
        using var p = new PopupHost();
        KestroPopUp.Show("Title", "Message");
        var window = p.Newest.gameObject;
        p.Host.Step();

        p.Newest.Button1Click();
        // The two runs straddle the delay: 0.18 seconds is short of 0.2, and a further 0.03 makes
        // 0.21. The window counts as active while it is fading, not just until the press.
        p.Host.Run(0.18);
        Assert.True(KestroPopUp.IsActive());
        Assert.False(window.IsDestroyed);
        p.Host.Run(0.03);
        Assert.True(window.IsDestroyed);
        Assert.False(KestroPopUp.IsActive());
        Assert.Equal(0, KestroPopUp.GetNoOfButtonsActive());
    }

    [Fact]
    public void A_second_request_stacks_a_window_and_each_keeps_its_own_callbacks()
    {
        using var p = new PopupHost();
        var pressed = new List<string>();
        KestroPopUp.Show("first", "m", "A", "B", () => pressed.Add("first A"), () => pressed.Add("first B"));
        KestroPopUp.Show("second", "m", "A", "B", "C", () => pressed.Add("second A"), null, null);

        Assert.Equal(2, p.Windows.Count);
        Assert.Equal(3, KestroPopUp.GetNoOfButtonsActive());
        // Both windows have the same sorting order, so that number can't be what puts the newer
        // one in front.
        Assert.Equal(p.Windows[0].canvas.sortingOrder, p.Windows[1].canvas.sortingOrder);

        var first = p.Windows[0];
        first.Button1Click();
        Assert.Equal(["first A"], pressed);
        p.Host.Run(0.25);
        // Closing the older window must leave the newer one alone. The button count stays 3
        // because it describes the newest window, not a sum over the open ones.
        Assert.Single(p.Windows);
        Assert.Equal("second", p.Newest.textTitle.text);
        Assert.Equal(3, KestroPopUp.GetNoOfButtonsActive());
        Assert.True(KestroPopUp.IsActive());
    }

    [Fact]
    public void A_second_service_destroys_its_own_object_and_the_first_survives_a_screen_load()
    {
        using var p = new PopupHost();
        p.World.Screens.Register("other", w => w.CreateObject("board"));
        var second = PopupTemplate.CreateService(p.World);
        p.Host.Step();

        // The first service keeps the static instance, and the later one gives way by destroying
        // its own object.
        Assert.Same(p.Service, KestroPopUp.Instance);
        Assert.True(second.gameObject.IsDestroyed);

        p.World.LoadScreen("other");
        p.Host.Step();
        Assert.False(p.Service.gameObject.IsDestroyed);
        Assert.Same(p.Service, KestroPopUp.Instance);
        KestroPopUp.Show("still", "here");
        Assert.True(KestroPopUp.IsActive());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_window_turns_on_its_own_event_system_only_on_a_screen_without_one(bool screenHasOne, bool windowsOwnActive)
    {
        // With screenEventSystem false the world starts without an event system, so the window has
        // to switch on the one it carries. Either way one must be current, or presses would have
        // nothing to deliver them.
        using var p = new PopupHost(screenEventSystem: screenHasOne);
        KestroPopUp.Show("Title", "Message");
        Assert.Equal(windowsOwnActive, p.Newest.eventSystem.ActiveSelf);
        Assert.NotNull(p.World.UI.CurrentEventSystem);
    }

    [Fact]
    public void Without_a_service_Show_logs_and_shows_nothing()
    {
        // A bare host is used instead of PopupHost, because PopupHost would create the service
        // whose absence is tested here.
        using var host = new Engine.Headless.HeadlessHost();
        KestroPopUp.Show("Title", "Message");
        Assert.False(KestroPopUp.IsActive());
        Assert.Equal(0, KestroPopUp.GetNoOfButtonsActive());
        Assert.Contains(host.Log.Lines(LogLevel.Error), l => l.Contains("no pop-up service"));
    }
}
