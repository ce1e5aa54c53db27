using System.IO.Pipes;
using System.Text;
using Engine;
using Platform.Remote;

namespace Platform.Tests.Remote;

/// <summary>
/// The Windows transport of the commands, a named pipe, run here over the runtime's own pipes (a socket underneath)
/// with a handler that echoes the words: the same requests and errors as the socket.
/// </summary>
public sealed class CommandPipeServerTests : IDisposable
{
    private readonly string name = "sb-test-" + Guid.NewGuid().ToString("N")[..12];
    private readonly MemoryLog log = new();
    private readonly CommandPipeServer server;

    public CommandPipeServerTests()
    {
        server = CommandPipeServer.Start(name, words => Task.FromResult(new CommandReply(CommandStatus.Done, string.Join('|', words))), log)
            ?? throw new InvalidOperationException(string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    public void Dispose() => server.Dispose();

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static TheoryData<string, byte[], CommandReply?> Requests => new()
    {
        // what, the bytes sent, the answer (null: only that it is an error)
        { "a request", CommandWire.EncodeRequest(["play", "Éclair d'été", "x\ny"]), new CommandReply(CommandStatus.Done, "play|Éclair d'été|x\ny") },
        { "not JSON", "hello\n"u8.ToArray(), null },
        { "a number in the array", "[\"play\",3]\n"u8.ToArray(), null },
        { "invalid UTF-8", new byte[] { (byte)'[', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)']', (byte)'\n' }, null },
        { "a line over the limit", Encoding.UTF8.GetBytes("[\"" + new string('a', CommandWire.MaxRequestBytes) + "\"]\n"), null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_request_is_answered_as_over_the_socket(string what, byte[] bytes, CommandReply? expected)
    {
        using var pipe = new NamedPipeClientStream(".", name, PipeDirection.InOut, PipeOptions.CurrentUserOnly);
        await pipe.ConnectAsync((int)Patience.TotalMilliseconds);
        try
        {
            await pipe.WriteAsync(bytes);
        }
        catch (IOException)
        {
            // The board may close on a flood before it has all been written; its answer is still there to read.
        }
        using var cts = new CancellationTokenSource(Patience);
        var line = await CommandWire.ReadLineAsync(pipe, CommandWire.MaxReplyBytes, cts.Token);
        var reply = line == null ? null : CommandWire.DecodeReply(line);
        if (expected != null) Assert.Equal(expected, reply);
        else Assert.True(reply is { Status: CommandStatus.BadUse } && reply.Text.StartsWith("error:", StringComparison.Ordinal), $"{what}: {reply}");
    }

    [Fact]
    public void Clients_one_after_another_and_at_once_are_each_answered_and_no_pipe_is_no_board()
    {
        var replies = Enumerable.Range(0, 8).AsParallel()
            .Select(i => CommandClient.TrySendPipe(name, ["list", i.ToString(System.Globalization.CultureInfo.InvariantCulture)], Patience)?.Text)
            .ToList();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"list|{i}").Order(), replies.Order());
        Assert.Equal("stop", CommandClient.TrySendPipe(name, ["stop"], Patience)?.Text);
        Assert.Null(CommandClient.TrySendPipe(name + "-none", ["stop"], Patience));
    }
}
