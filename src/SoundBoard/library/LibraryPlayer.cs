using System.Collections;
using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// Plays sounds with their settings: volume (-40 to +10 dB), play mode (overlap, restart, a second press stops),
/// loop and trim, for the library's sounds and for shipped sounds whose settings were changed (a shipped sound with
/// the default settings is played by its icon exactly as before). A library sound's file is decoded on a worker at its
/// first play; the last ones played stay decoded, up to <see cref="CacheBytes"/>. A long sound is streamed from its
/// file instead, on every play, and holds no decoded samples between plays. <see cref="StopAll"/> fades every
/// playing sound out.
/// </summary>
public sealed class LibraryPlayer : Component
{
    /// <summary>Decoded library sounds kept for their next play; the least recently played go first.</summary>
    public const long CacheBytes = 64L << 20;

    /// <summary>Long enough that a stop makes no click, short enough to feel at once.</summary>
    public const float StopFade = 0.08f;

    /// <summary>Seconds a press may wait for its sound's first decoding and still play it.</summary>
    private const double LatePress = 0.75;

    public LibraryStore? store;

    private readonly Dictionary<string, List<int>> playing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AudioClip?>> loads = new(StringComparer.Ordinal);
    private readonly LinkedList<string> recent = new();
    private readonly Dictionary<string, (SoundSettings Key, AudioClip Clip)> shaped = new(StringComparer.Ordinal);
    private long cachedBytes;

    public static LibraryPlayer? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        World.Audio.StreamFailed += StreamFailed;
    }

    protected override void OnDestroy()
    {
        World.Audio.StreamFailed -= StreamFailed;
        if (Instance == this) Instance = null;
    }

    /// <summary>Why the sound's file could not be played, once a play failed; shown on its tile.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Failures { get; } = new(StringComparer.Ordinal);

    /// <summary>Told on the main thread when a sound is found unplayable (its first decoding or a streamed play failed).</summary>
    public Action<LibrarySound>? failed;

    /// <summary>
    /// Forgets that a sound failed, so that its next press tries its file again (after the sound was added anew, which
    /// puts a whole file back in place).
    /// </summary>
    public void Forgive(string id) => Failures.TryRemove(id, out _);

    private void Drop(string id)
    {
        if (loads.Remove(id, out var task) && task.IsCompletedSuccessfully && task.Result is { } clip) cachedBytes -= Bytes(clip);
        recent.Remove(id);
        shaped.Remove("library:" + id);
    }

    // A streamed play whose file went or broke behind the app's back: the sound is marked now, as one found missing at
    // start is, and its clip let go, so a later press does not try the file again and log the same failure once more.
    private void StreamFailed(string path, string reason)
    {
        if (store == null) return;
        var full = Path.GetFullPath(path);
        foreach (var sound in store.Sounds)
        {
            if (!string.Equals(Path.GetFullPath(store.PathOf(sound)), full, StringComparison.Ordinal)) continue;
            Drop(sound.id);
            Failures[sound.id] = store.Problem(sound) ?? $"its file is damaged ({reason})";
            failed?.Invoke(sound);
        }
    }

    /// <summary>A press of a library sound's tile.</summary>
    public void Press(LibrarySound sound)
    {
        if (store == null) return;
        var key = "library:" + sound.id;
        // Said once, on its tile and in the log: a press does not try a file already found unplayable again.
        if (Failures.ContainsKey(sound.id)) return;
        // A second press that stops acts at once, even before the first decoding finished.
        if (sound.playMode == PlayMode.SecondPressStops && FadeOutPlaying(key)) return;
        var load = Load(sound);
        if (load.IsCompleted)
        {
            if (load.Result is { } clip) PlayWith(key, clip, sound);
            return;
        }
        var pressedAt = World.Time.unscaledTime;
        WhenDone(load, clip =>
        {
            if (clip != null && World.Time.unscaledTime - pressedAt <= LatePress) PlayWith(key, clip, sound);
        });
    }

    /// <summary>
    /// A press of a shipped sound's icon: true when its settings differ from the shipped ones and it was played here;
    /// false leaves the icon to play it as it always has.
    /// </summary>
    public bool PressShipped(string name, AudioClip clip)
    {
        if (store == null) return false;
        var settings = store.ShippedSettings(name);
        if (settings.PlaysAsShipped) return false;
        PlayWith("shipped:" + name, clip, settings);
        return true;
    }

    /// <summary>Plays a sound once with the given settings, for the panel's preview (nothing else playing of it is touched).</summary>
    public void Preview(string key, AudioClip clip, SoundSettings settings)
    {
        var once = new SoundSettings { volume = settings.volume, trimStart = settings.trimStart, trimEnd = settings.trimEnd };
        PlayWith("preview:" + key, clip, once);
    }

    /// <summary>Every sound playing, the board's and the library's, fades out over <see cref="StopFade"/> and ends.</summary>
    public void StopAll()
    {
        playing.Clear();
        if (Kestro2DSoundManager.Instance is not { } manager) return;
        var ids = manager.sfxObjects.Select(s => s.id).ToArray();
        foreach (var (_, obj) in manager.sfxObjects) obj.GetComponent<AudioSource>()?.FadeOut(StopFade);
        StartRoutine(StopAfterFade(ids));
    }

    /// <summary>The decoded sound of a library entry, started now on a worker if need be.</summary>
    public Task<AudioClip?> Load(LibrarySound sound)
    {
        if (loads.TryGetValue(sound.id, out var known))
        {
            Touch(sound.id);
            return known;
        }
        var path = store!.PathOf(sound);
        var audio = World.Audio;
        var id = sound.id;
        var task = Task.Run(() =>
        {
            try
            {
                return (AudioClip?)audio.LoadPlayableClip(path, sound.length);
            }
            catch (AudioClipLoadException e)
            {
                Failures[id] = e.Reason;
                return null;
            }
        });
        loads[id] = task;
        recent.AddFirst(id);
        WhenDone(task, clip =>
        {
            if (clip == null)
            {
                loads.Remove(id);
                recent.Remove(id);
                World.Log.Error($"Library: '{sound.Title}' cannot be played: {Failures.GetValueOrDefault(id)}");
                failed?.Invoke(sound);
                return;
            }
            cachedBytes += Bytes(clip);
            Evict();
        });
        return task;
    }

    private void Touch(string id)
    {
        var node = recent.Find(id);
        if (node == null) return;
        recent.Remove(node);
        recent.AddFirst(node);
    }

    private void Evict()
    {
        while (cachedBytes > CacheBytes && recent.Count > 1)
        {
            var oldest = recent.Last!.Value;
            recent.RemoveLast();
            if (loads.Remove(oldest, out var task) && task.IsCompletedSuccessfully && task.Result is { } clip) cachedBytes -= Bytes(clip);
            shaped.Remove("library:" + oldest);
        }
    }

    private static long Bytes(AudioClip clip) => clip.IsStreamed ? 0 : (long)clip.samples * clip.channels * sizeof(short);

    private void PlayWith(string key, AudioClip clip, SoundSettings settings)
    {
        if (Kestro2DSoundManager.Instance == null) return;
        var live = Live(key);
        switch (settings.playMode)
        {
            case PlayMode.SecondPressStops when live.Count > 0:
                FadeOutPlaying(key);
                return;
            case PlayMode.Restart:
                FadeOutPlaying(key);
                break;
        }
        var gain = MathF.Pow(10, Math.Clamp(settings.volume, SoundSettings.MinVolume, SoundSettings.MaxVolume) / 20);
        var shapedClip = Shape(key, clip, settings, gain);
        var id = Kestro2DSoundManager.PlaySFX(shapedClip, Math.Min(gain, 1f), settings.loop ? LoopAudio.On : LoopAudio.Off);
        Live(key).Add(id);
    }

    // The sounds of a key still playing (the ones that ended are dropped from its list).
    private List<int> Live(string key)
    {
        if (!playing.TryGetValue(key, out var ids)) playing[key] = ids = new List<int>();
        ids.RemoveAll(id => !Kestro2DSoundManager.IsSFXPlaying(id));
        return ids;
    }

    private bool FadeOutPlaying(string key)
    {
        var ids = Live(key);
        if (ids.Count == 0) return false;
        foreach (var id in ids) Kestro2DSoundManager.GetSFXAudioSource(id)?.FadeOut(StopFade);
        StartRoutine(StopAfterFade(ids.ToArray()));
        ids.Clear();
        return true;
    }

    private IEnumerator StopAfterFade(int[] ids)
    {
        // A looping sound would start again at its end; once silent, each is stopped for good.
        yield return new WaitForSecondsRealtime(StopFade + 0.02f);
        foreach (var id in ids) Kestro2DSoundManager.StopSFX(id);
    }

    /// <summary>The clip as the settings play it: cut by the trim and, above 0 dB, made louder (a source's volume stops at 1).</summary>
    private AudioClip Shape(string key, AudioClip clip, SoundSettings settings, float gain)
    {
        var boost = gain > 1 ? gain : 1f;
        var start = (int)Math.Clamp(settings.trimStart * clip.frequency, 0, clip.samples);
        var end = (int)Math.Clamp(clip.samples - settings.trimEnd * clip.frequency, start, clip.samples);
        if (boost == 1 && start == 0 && end == clip.samples) return clip;
        if (end - start < clip.frequency / 100) end = Math.Min(clip.samples, start + clip.frequency / 100);
        // A streamed clip's excerpt reads the same file, trimmed and boosted as it plays: nothing to keep.
        if (clip.IsStreamed) return clip.Excerpt(start, end, boost);
        if (shaped.TryGetValue(key, out var made) && made.Key.trimStart == settings.trimStart && made.Key.trimEnd == settings.trimEnd
            && made.Key.volume == (boost > 1 ? settings.volume : 0) && ReferenceEquals(made.Clip.name, clip.name))
            return made.Clip;
        var result = clip.Excerpt(start, end, boost);
        shaped[key] = (new SoundSettings { trimStart = settings.trimStart, trimEnd = settings.trimEnd, volume = boost > 1 ? settings.volume : 0 }, result);
        return result;
    }
}
