using Engine;
using Platform.Remote;

namespace SoundBoard;

/// <summary>
/// Takes the command socket's requests (on its workers), checks them there and hands each to the main thread, where
/// <see cref="Board"/> carries it out at the start of the next frame; <c>wake</c> ends the window's idle sleep so
/// that frame comes at once.
/// </summary>
public sealed class RemoteCommandPost(World world, Action wake)
{
    /// <summary>The board the commands go to; null until the board is built (commands wait for it in the world's queue).</summary>
    public BoardRemote? Board { get; set; }

    public Task<CommandReply> Handle(IReadOnlyList<string> words)
    {
        var command = RemoteCommand.Parse(words, out var error);
        if (command == null) return Task.FromResult(new CommandReply(CommandStatus.BadUse, "error: " + error));
        if (world.QuitRequested) return Task.FromResult(new CommandReply(CommandStatus.NoBoard, "error: the board is quitting."));
        var answer = new TaskCompletionSource<CommandReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Post(() =>
        {
            try
            {
                answer.TrySetResult(Board?.Execute(command) ?? new CommandReply(CommandStatus.NoBoard, "error: the board is not running yet."));
            }
            catch (Exception e)
            {
                world.Log.Unhandled(e, $"the command '{CommandWire.Shown(words)}'");
                answer.TrySetResult(new CommandReply(CommandStatus.BadUse, "error: the command failed: " + e.Message));
            }
        });
        wake();
        return answer.Task;
    }
}
