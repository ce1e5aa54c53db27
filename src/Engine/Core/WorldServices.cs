using Engine.Store;
using Engine.Web;

namespace Engine;

/// <summary>What a host hands the world: the outside services it talks to.</summary>
public sealed class WorldServices
{
    public ILog Log { get; init; } = new MemoryLog();
    public IPreferenceStore Prefs { get; init; } = new MemoryPreferenceStore();
    public ILinkOpener Links { get; init; } = new RefusingLinkOpener();
    public IHttpClient? Http { get; init; }
    public Audio.AudioSystem? Audio { get; init; }
    public UI.ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>The system clipboard's text; an in-memory one when the host has none (a window host puts in its own).</summary>
    public IClipboard? Clipboard { get; init; }

    private sealed class RefusingLinkOpener : ILinkOpener
    {
        public bool Open(string url) => false;
    }
}
