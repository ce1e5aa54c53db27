/*
 * Queues pointer and key events on a headless host's input, then steps the host frame by frame to
 * check which events each frame shows. Order is kept throughout, and an event that would hide an
 * earlier one in the same frame waits for the next.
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
        // Only the first Down arrives. The Up behind it is held back, so the press is seen as down
        // for a whole frame.
        host.Step();
        Assert.True(input.GetPrimaryDown());
        Assert.False(input.GetPrimaryUp());
        Assert.True(input.GetPrimary());
        host.Step();
        // A release followed by a new press may share a frame: the release still comes first.
        Assert.Equal(new[] { PointerEventKind.Up, PointerEventKind.Down }, input.PointerEvents.Select(e => e.Kind));
        host.Step();
        Assert.Empty(input.PointerEvents);
    }

    [Fact]
    public void Keys_typed_text_and_repeats_keep_their_order_and_a_second_press_waits_a_frame()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.QueueText("a");
        input.QueueKey(Key.Left, KeyModifiers.Shift);
        input.QueueKey(Key.RemoteBack, KeyModifiers.None, repeat: true);
        input.QueueText("b");
        input.QueueKey(Key.Left, KeyModifiers.Control);
        input.QueueText("c");
        // The second Left press ends this frame's batch, and "c" waits behind it although text
        // alone could have fitted, because overtaking would change the order.
        host.Step();
        Assert.Equal(new[] { "text a", "Left Shift", "RemoteBack None repeat", "text b" }, input.Strokes.Select(Show));
        // A repeat is for text editing alone: the app's readers see only the press.
        Assert.Equal(new[] { Key.Left }, input.KeysDown);
        // Still Shift: the Control press is queued but has not reached a frame yet.
        Assert.Equal(KeyModifiers.Shift, input.ModifiersOf(Key.Left));
        host.Step();
        Assert.Equal(new[] { "Left Control", "text c" }, input.Strokes.Select(Show));
        host.Step();
        Assert.Empty(input.Strokes);
    }

    /// <summary>
    /// Gives a stroke as one comparable string: text strokes by their text, keys as key, modifiers
    /// and an optional repeat mark, such as "RemoteBack None repeat".
    /// </summary>
    private static string Show(KeyStroke s) => s.Text != null ? "text " + s.Text : $"{s.Key} {s.Modifiers}{(s.Repeat ? " repeat" : "")}";
}
