using Engine;
using Engine.Headless;
using Engine.Store;

namespace SoundBoard.Tests.Prefs;

/// <summary>A running world whose store and log a test can look into; the preference helper reaches both through it.</summary>
public sealed class PrefsHost : IDisposable
{
    public PrefsHost(IPreferenceStore? store = null)
    {
        App = new AppHarness(store: store);
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;

    /// <summary>The world's store when none was given.</summary>
    public MemoryPreferenceStore Prefs => Host.Prefs;

    public MemoryLog Log => Host.Log;

    public IReadOnlyList<string> Errors => Log.Lines(LogLevel.Error).ToList();

    public IReadOnlyList<string> Infos => Log.Lines(LogLevel.Info).ToList();

    public string Text(string key) => Prefs.GetString(key, "<missing>");

    public void Dispose() => App.Dispose();
}
