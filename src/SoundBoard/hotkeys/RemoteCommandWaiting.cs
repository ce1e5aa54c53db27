using Platform.Remote;

namespace SoundBoard;

/// <summary>A command waiting for the board: taken by the board or answered by its bound, never both.</summary>
internal sealed class RemoteCommandWaiting(RemoteCommand command, IReadOnlyList<string> words)
{
    private readonly TaskCompletionSource<CommandReply> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int taken;

    public RemoteCommand Command { get; } = command;
    public IReadOnlyList<string> Words { get; } = words;
    public Task<CommandReply> Answer => answer.Task;

    public bool TakeForBoard() => Interlocked.CompareExchange(ref taken, 1, 0) == 0;

    public void Claim(CommandReply reply)
    {
        if (Interlocked.CompareExchange(ref taken, 1, 0) == 0) answer.TrySetResult(reply);
    }

    public void Finish(CommandReply reply) => answer.TrySetResult(reply);
}
