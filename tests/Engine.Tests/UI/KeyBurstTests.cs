/*
 * Checks that key presses queued within one frame are handled one per frame, in order, so that a
 * fast burst loses none.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class KeyBurstTests
{
    [Fact]
    public void Keys_pressed_faster_than_the_frames_each_count_one_frame_after_another()
    {
        using var host = new Engine.Headless.HeadlessHost(540, 960);
        Ui.EventSystem(host);
        var canvas = Ui.Canvas(host);
        for (var i = 0; i < 4; i++) Ui.ImageBox(host.World, "b" + i, canvas, 0, i * 150, 100, 100).gameObject.AddComponent<Button>();
        host.Step();
        // Four Downs arrive before the next frame, as a quick burst of key presses does.
        for (var i = 0; i < 4; i++) host.World.Input.QueueKey(Key.Down);
        var seen = new List<string>();
        // The first Down selects b0 and the next three move on; the fifth frame has no key left,
        // so b3 stays.
        for (var frame = 0; frame < 5; frame++)
        {
            host.Step();
            seen.Add(host.World.UI.selectedSelectable?.name ?? "-");
        }
        Assert.Equal(["b0", "b1", "b2", "b3", "b3"], seen);
    }
}
