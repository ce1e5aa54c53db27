using System.Collections.Concurrent;
using Engine.Web;

namespace SoundBoard.Tests.Ads;

/// <summary>A link opener that opens everything and keeps the links.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly ConcurrentQueue<string> opened = new();

    public IReadOnlyList<string> Opened => opened.ToArray();

    public bool Open(string url)
    {
        opened.Enqueue(url);
        return true;
    }
}
