/*
 * Sends typed commands to a RemoteCommandPost while its Board is still unset, then sets Board or
 * moves the fake clock, and checks which commands ran and what was answered. Two clocks are at
 * work: board.Host.Run passes frames, in which waiting commands are carried out, and time.Advance
 * moves the time that bounds their wait. Effects are read from the preferences and from the number
 * of sounds playing.
 */
using Engine.Audio;
using Engine.Store;
using Microsoft.Extensions.Time.Testing;
using Platform.Remote;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Hotkeys;

/// <summary>Commands that reach the board before it is ready: they wait, in order, for a bounded time, and never run late.</summary>
public sealed class RemoteCommandPostTests : IDisposable
{
    private readonly BoardFixture board;
    private readonly MemoryPreferenceStore prefs = new();
    private readonly FakeTimeProvider time = new();
    private readonly RemoteCommandPost post;
    private readonly BoardRemote remote;

    public RemoteCommandPostTests()
    {
        // The fixture hands its config to the configure callback while it is being built, so
        // config is set by the time the clips are made from its sounds.
        AppConfig config = null!;
        board = new BoardFixture(sounds: 3, prefs: prefs, configure: c => config = c);
        var clips = config.sounds.Keys.ToDictionary(n => n, n => BoardFixture.Clip(n, 2f));
        remote = new BoardRemote(board.World, config, new ClipLibrary(board.World, (IReadOnlyDictionary<string, AudioClip>)clips),
            new HotkeyBindings(prefs, board.World.Log));
        post = new RemoteCommandPost(board.World, () => { }, time);
    }

    public void Dispose() => board.Dispose();

    private Task<CommandReply> Send(string typed) => post.Handle(typed.Split(' '));

    /// <summary>The answer, which must have come by now.</summary>
    private static CommandReply Answered(Task<CommandReply> answer)
    {
        Assert.True(answer.IsCompleted, "No answer yet.");
        return answer.Result;
    }

    private int Playing => Kestro2DSoundManager.Instance!.sfxObjects.Count;

    [Fact]
    public void CommandsBeforeTheBoardWaitThenRunInTheOrderTheyCame()
    {
        // Each depends on the one before: out of order, the second bind meets a conflict or the stop comes first.
        string[] sent = ["bind s1 f5", "unbind s1", "bind s2 f5", "play s0", "stop"];
        var answers = sent.Select(Send).ToList();
        board.Host.Run(0.2);
        // One second is well inside the five-second bound, so neither frames nor time alone may
        // bring an answer while there is no board.
        time.Advance(TimeSpan.FromSeconds(1));
        board.Host.Run(0.2);
        Assert.DoesNotContain(answers, a => a.IsCompleted);
        Assert.Equal(0, Playing);

        post.Board = remote;
        board.Host.Run(0.1);
        Assert.All(answers, a => Assert.Equal((CommandStatus.Done, ""), (Answered(a).Status, Answered(a).Text)));
        // Run in order, s1 gets f5, gives it up, and s2 takes it, which leaves one stored entry.
        Assert.Equal(("1", "f5 play:s2"), (prefs.GetInt(HotkeyBindings.CountKey).ToString(), prefs.GetString("hotkeysList_0")));
        Assert.Equal(0, Playing);
    }

    /// <summary>
    /// The bound itself counts as expired: after 4.9 s the command still runs, at exactly 5.0 s it
    /// is refused even though the board arrives before the next frame.
    /// </summary>
    [Theory]
    [InlineData(4.9, CommandStatus.Done, 1)]
    [InlineData(5.0, CommandStatus.NoBoard, 0)]
    [InlineData(30, CommandStatus.NoBoard, 0)]
    public void AWaitPastItsBoundIsAnsweredAndTheCommandNeverRunsLate(double waited, int status, int plays)
    {
        var early = Send("play s0");
        time.Advance(TimeSpan.FromSeconds(waited));
        board.Host.Run(0.1);
        post.Board = remote;
        board.Host.Run(0.1);
        Assert.Equal(status, Answered(early).Status);
        Assert.Equal(plays, Playing);
        if (status != CommandStatus.Done) Assert.Equal("error: the board was not ready within 5 s; 'play s0' was not carried out.", Answered(early).Text);

        // One that came after the expired one still runs.
        var later = Send("play s1");
        board.Host.Run(0.1);
        Assert.Equal(CommandStatus.Done, Answered(later).Status);
        Assert.Equal(plays + 1, Playing);
    }

    [Fact]
    public void ABoardWithoutItsSoundManagerIsNotReady()
    {
        post.Board = remote;
        // The frame run after this lets the destruction take effect before a command is sent.
        board.World.Destroy(Kestro2DSoundManager.Instance!.gameObject);
        board.Host.Run(0.1);
        var early = Send("list");
        board.Host.Run(0.1);
        Assert.False(early.IsCompleted);
        // No frame is run after this, so the answer has to come from the clock's advance alone.
        time.Advance(RemoteCommandPost.ReadyWait);
        Assert.Equal(CommandStatus.NoBoard, Answered(early).Status);
    }
}
