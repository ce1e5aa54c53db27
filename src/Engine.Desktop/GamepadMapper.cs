/*
 * Polls gamepad 0 and queues a key when a button goes from released to pressed. Poll compares the
 * current state with the one kept from the previous call, so a held button queues nothing more.
 */
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>The first gamepad's D-pad, A and B as the remote's arrows, centre and back; a press counts once.</summary>
internal sealed class GamepadMapper
{
    private GamePadState previous;

    public void Poll(InputState input)
    {
        var caps = GamePad.GetCapabilities(0);
        if (!caps.IsConnected)
        {
            // Forgets the held buttons, so one already down when the pad reconnects counts as a
            // new press.
            previous = default;
            return;
        }
        var now = GamePad.GetState(0);
        Edge(input, now.DPad.Left, previous.DPad.Left, Key.Left);
        Edge(input, now.DPad.Right, previous.DPad.Right, Key.Right);
        Edge(input, now.DPad.Up, previous.DPad.Up, Key.Up);
        Edge(input, now.DPad.Down, previous.DPad.Down, Key.Down);
        Edge(input, now.Buttons.A, previous.Buttons.A, Key.Centre);
        Edge(input, now.Buttons.B, previous.Buttons.B, Key.RemoteBack);
        previous = now;
    }

    private static void Edge(InputState input, ButtonState now, ButtonState before, Key key)
    {
        if (now == ButtonState.Pressed && before != ButtonState.Pressed) input.QueueKey(key);
    }
}
