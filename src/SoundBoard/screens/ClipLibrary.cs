using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// Decodes the configured clips on worker threads as soon as the app starts, so the first frame is not held up by
/// decoding; a clip is waited for only when first needed. A clip that cannot be loaded is logged once and is absent.
/// </summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, Task<AudioClip?>> clips = new(StringComparer.Ordinal);
    private readonly ILog log;

    public ClipLibrary(World world, IEnumerable<KeyValuePair<string, string>> namedPaths)
    {
        log = world.Log;
        var audio = world.Audio;
        foreach (var (name, path) in namedPaths)
        {
            if (clips.ContainsKey(name)) continue;
            clips[name] = Task.Run(() => Load(audio, name, path));
        }
    }

    /// <summary>A library of clips already in memory (tests, generated sounds).</summary>
    public ClipLibrary(World world, IReadOnlyDictionary<string, AudioClip> loaded)
    {
        log = world.Log;
        foreach (var (name, clip) in loaded) clips[name] = Task.FromResult<AudioClip?>(clip);
    }

    public IEnumerable<string> Names => clips.Keys;

    private AudioClip? Load(AudioSystem audio, string name, string path)
    {
        try
        {
            return audio.LoadClip(path);
        }
        catch (Exception e)
        {
            log.Error($"Sound '{name}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip under <paramref name="name"/>, waiting for its decoding if it is still running; null when absent or unreadable.</summary>
    public AudioClip? Get(string name) => clips.TryGetValue(name, out var t) ? t.GetAwaiter().GetResult() : null;

    /// <summary>
    /// Hands each clip that loads to <paramref name="use"/> on the main thread: at once for a clip already decoded,
    /// else at the start of the frame after its decoding ends. Unreadable clips are skipped.
    /// </summary>
    public void WhenLoaded(World world, Action<string, AudioClip> use)
    {
        foreach (var (name, task) in clips)
        {
            if (task.IsCompleted)
            {
                if (task.Result is { } clip) use(name, clip);
                continue;
            }
            task.ContinueWith(t =>
            {
                if (t.Result is { } loaded) world.Post(() => use(name, loaded));
            }, TaskScheduler.Default);
        }
    }
}
