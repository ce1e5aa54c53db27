using System.Collections.Concurrent;
using Engine;
using Platform.Remote;

namespace SoundBoard;

/// <summary>
/// Takes the command socket's requests (on its workers), checks them there and hands each to the main thread, where
/// <see cref="Board"/> carries it out at the start of the next frame; <c>wake</c> ends the window's idle sleep so
/// that frame comes at once. Commands that come before the board is ready (its screen and sound manager built) wait
/// for it, in the order they came, for at most <see cref="ReadyWait"/>; one still waiting then is answered that the
/// board was not ready and is never carried out later, so a command either happens or its sender is told why not.
/// </summary>
public sealed class RemoteCommandPost(World world, Action wake, TimeProvider? time = null)
{
    /// <summary>How long a command waits for a board that is still starting.</summary>
    public static readonly TimeSpan ReadyWait = TimeSpan.FromSeconds(5);

    /// <summary>How often a board that is not ready yet is looked at again.</summary>
    private static readonly TimeSpan ReadyPoll = TimeSpan.FromMilliseconds(20);

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly ConcurrentQueue<RemoteCommandWaiting> waiting = new();
    private int pollDue;

    /// <summary>The board the commands go to; null until the board is built (commands wait for it).</summary>
    public BoardRemote? Board
    {
        get => board;
        set
        {
            board = value;
            world.Post(Drain);
            wake();
        }
    }

    private volatile BoardRemote? board;

    public Task<CommandReply> Handle(IReadOnlyList<string> words)
    {
        var command = RemoteCommand.Parse(words, out var error);
        if (command == null) return Task.FromResult(new CommandReply(CommandStatus.BadUse, "error: " + error));
        if (world.QuitRequested) return Task.FromResult(new CommandReply(CommandStatus.NoBoard, "error: the board is quitting."));
        var entry = new RemoteCommandWaiting(command, words);
        waiting.Enqueue(entry);
        // The wait's bound: whichever comes first, the board taking the command or this, answers it.
        var bound = clock.CreateTimer(_ => entry.Claim(new CommandReply(CommandStatus.NoBoard,
            $"error: the board was not ready within {ReadyWait.TotalSeconds:0} s; '{CommandWire.Shown(words)}' was not carried out.")),
            null, ReadyWait, Timeout.InfiniteTimeSpan);
        _ = entry.Answer.ContinueWith(_ => bound.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        world.Post(Drain);
        wake();
        return entry.Answer;
    }

    /// <summary>On the main thread: carries out what waits, oldest first, once the board is ready; else looks again soon.</summary>
    private void Drain()
    {
        var remote = board;
        if (remote == null || !remote.Ready)
        {
            if (!waiting.IsEmpty) PollLater();
            return;
        }
        while (waiting.TryDequeue(out var entry))
        {
            // One whose bound has passed was answered already and is not carried out.
            if (!entry.TakeForBoard()) continue;
            Task<CommandReply> work;
            try
            {
                work = remote.Carry(entry.Command);
            }
            catch (Exception e)
            {
                work = Task.FromResult(Failed(entry.Words, e));
            }
            _ = work.ContinueWith(t => entry.Finish(t.IsCompletedSuccessfully ? t.Result : Failed(entry.Words, t.Exception!.GetBaseException())),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private CommandReply Failed(IReadOnlyList<string> words, Exception e)
    {
        world.Log.Unhandled(e, $"the command '{CommandWire.Shown(words)}'");
        return new CommandReply(CommandStatus.BadUse, "error: the command failed: " + e.Message);
    }

    // The world runs everything posted within one frame, so a look again comes from a timer, one at a time.
    private void PollLater()
    {
        if (Interlocked.Exchange(ref pollDue, 1) == 1) return;
        ITimer? timer = null;
        timer = clock.CreateTimer(_ =>
        {
            timer?.Dispose();
            Volatile.Write(ref pollDue, 0);
            world.Post(Drain);
            wake();
        }, null, ReadyPoll, Timeout.InfiniteTimeSpan);
    }
}
