using Engine;
using Engine.Headless;
using Engine.Store;

namespace SoundBoard.Tests.Prefs;

/// <summary>A running world whose store and log a test can look into; the preference helper reaches both through it.</summary>
public sealed class PrefsHost : IDisposable
{
    public PrefsHost(IPreferenceStore? store = null)
    {
        Host = store == null
            ? new HeadlessHost()
            : new HeadlessHost(configure: (log, services) => new WorldServices { Log = log, Prefs = store });
    }

    public HeadlessHost Host { get; }

    /// <summary>The world's store when none was given.</summary>
    public MemoryPreferenceStore Prefs => Host.Prefs;

    public MemoryLog Log => Host.Log;

    public IReadOnlyList<string> Errors => Log.Lines(LogLevel.Error).ToList();

    public IReadOnlyList<string> Infos => Log.Lines(LogLevel.Info).ToList();

    public string Text(string key) => Prefs.GetString(key, "<missing>");

    public void Dispose() => Host.Dispose();
}
