using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A sound server with the sinks and default a test gives, handing out <see cref="FakeServerStream"/>s.</summary>
internal sealed class FakeServerPlayback : IServerPlayback
{
    public List<ServerSink> SinkList { get; } = [new("bench_speakers", "Speakers"), new("test_headphones", "Headphones")];

    public string? Default { get; set; } = "bench_speakers";

    /// <summary>Refuses every stream while set.</summary>
    public bool Refusing { get; set; }

    public List<FakeServerStream> Opened { get; } = [];

    public FakeServerStream Last => Opened[^1];

    public IReadOnlyList<ServerSink> Sinks() => SinkList;

    public string? DefaultSink() => Default;

    public IServerStream? Open(ServerStreamRequest request, out string? reason)
    {
        reason = Refusing ? "refused" : null;
        if (Refusing) return null;
        var s = new FakeServerStream(request);
        Opened.Add(s);
        return s;
    }
}
