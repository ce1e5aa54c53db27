/*
 * Checks that queued pointer events are spread over frames, so that a press and release arriving
 * together are still seen as a held press by code that polls once a frame.
 */
using Engine.Headless;

namespace Engine.Tests.Core;

public class InputStateTests
{
    [Fact]
    public void A_press_and_its_release_queued_together_reach_separate_frames()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.QueuePointer(new PointerEvent(PointerEventKind.Down, new Vector2(5, 5)));
        input.QueuePointer(new PointerEvent(PointerEventKind.Up, new Vector2(5, 5)));
        input.QueuePointer(new PointerEvent(PointerEventKind.Down, new Vector2(6, 6)));
        // The first frame takes the Down alone. The Up waits, and so does the Down behind it,
        // which keeps the queue in order.
        host.Step();
        Assert.True(input.GetPrimaryDown());
        Assert.False(input.GetPrimaryUp());
        Assert.True(input.GetPrimary());
        host.Step();
        // A release followed by a new press may share a frame: the release still comes first.
        Assert.Equal(new[] { PointerEventKind.Up, PointerEventKind.Down }, input.PointerEvents.Select(e => e.Kind));
        // The event list belongs to one frame, so with nothing queued it is empty again.
        host.Step();
        Assert.Empty(input.PointerEvents);
    }
}
