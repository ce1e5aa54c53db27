/*
 * Runs the Android, iOS and Windows window classes through the same life: fade in, one press, fade
 * out, destruction. Build assembles a window by hand from bare objects, so neither the pop-up
 * service nor its template is involved, and the test calls the window's methods directly.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace SoundBoard.Tests.Popup;

public class PlatformWindowTests
{
    private static KestroPopUpPlatformWindow Build(World world, Type look)
    {
        KestroPopUpPlatformWindow w = null!;
        world.Batch(() =>
        {
            var root = world.CreateObject("window");
            w = (KestroPopUpPlatformWindow)root.AddComponent(look);
            w.textTitle = world.CreateObject("title", root).AddComponent<Text>();
            w.textMessage = world.CreateObject("message", root).AddComponent<Text>();
            w.button1 = world.CreateObject("button1", root);
            w.button2 = world.CreateObject("button2", root);
            w.button3 = world.CreateObject("button3", root);
            w.canvas = root.AddComponent<Canvas>();
            w.animator = root.AddComponent<Animator>();
            // The fade states draw nothing; only their names and lengths matter. At speed 3 the
            // half-second fade-out takes about 0.17 seconds, which ends before the window is
            // destroyed at 0.2.
            w.animator.AddState(new AnimationState("FadeIn", 0.5f, _ => { }));
            w.animator.AddState(new AnimationState("FadeOut", 0.5f, _ => { }));
            w.eventSystem = world.CreateObject("eventSystem", root);
            w.eventSystem.SetActive(false);
        });
        return w;
    }

    [Theory]
    [InlineData(typeof(KestroPopUpAndroid))]
    [InlineData(typeof(KestroPopUpIOS))]
    [InlineData(typeof(KestroPopUpWindows))]
    public void Every_look_runs_the_callback_fades_out_once_and_is_destroyed_after_two_tenths_of_a_second(Type look)
    {
        using var host = new HeadlessHost();
        var w = Build(host.World, look);
        var pressed = new List<int>();
        w.actionButton2 = () => pressed.Add(2);
        w.SetTitle("t");
        w.SetMessage("m");
        w.EnableEventSystem(true);
        w.FadeIn();
        Assert.Equal(("FadeIn", 2f), (w.animator.current!.Name, w.animator.speed));
        Assert.True(w.eventSystem.ActiveSelf);
        host.Step();

        w.Button2Click();
        // The first press starts the closing. The repeated press and the press on another button
        // must then be ignored, so the callback is recorded once.
        w.Button2Click();
        w.Button1Click();
        Assert.Equal([2], pressed);
        Assert.Equal(("FadeOut", 3f), (w.animator.current!.Name, w.animator.speed));
        // The window must still exist at 0.18 seconds and be gone at 0.21, which pins the delay
        // near 0.2.
        host.Run(0.18);
        Assert.False(w.gameObject.IsDestroyed);
        host.Run(0.03);
        Assert.True(w.gameObject.IsDestroyed);
    }
}
