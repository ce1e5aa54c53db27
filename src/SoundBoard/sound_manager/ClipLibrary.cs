using System.Collections.Concurrent;
using System.Runtime;
using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// Decodes the configured clips on worker threads once <see cref="BeginLoading"/> is called (the app calls it after
/// its first frame, so decoding does not compete with start-up). Whoever needs a clip asks to be handed it when it is
/// ready. A clip that cannot be loaded is logged once, with its file and the reason, and is absent; whoever asked can
/// be told, so that what offers the sound shows it cannot play.
/// </summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, ClipLoad> clips = new(StringComparer.Ordinal);
    private readonly ILog log;
    private readonly AudioSystem? audio;
    private int begun;

    // A few workers, not every core: the main thread goes on drawing the first frames while the clips decode.
    private static readonly int DecodeWorkers = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    public ClipLibrary(World world, IEnumerable<KeyValuePair<string, string>> namedPaths)
        : this(world.Log, world.Audio)
    {
        Add(namedPaths);
    }

    /// <summary>A library of clips already in memory (tests, generated sounds).</summary>
    public ClipLibrary(World world, IReadOnlyDictionary<string, AudioClip> loaded)
        : this(world.Log, null)
    {
        foreach (var (name, clip) in loaded) clips[name] = ClipLoad.Done(clip);
    }

    private ClipLibrary(ILog log, AudioSystem? audio)
    {
        this.log = log;
        this.audio = audio;
    }

    public IEnumerable<string> Names => clips.Keys;

    /// <summary>
    /// This library's clips and more: a clip it already has is shared (decoded once, whichever library starts it),
    /// the others load when the new library begins loading.
    /// </summary>
    public ClipLibrary With(World world, IEnumerable<KeyValuePair<string, string>> namedPaths)
    {
        var more = new ClipLibrary(world.Log, world.Audio);
        foreach (var (name, load) in clips) more.clips[name] = load;
        more.Add(namedPaths);
        return more;
    }

    private void Add(IEnumerable<KeyValuePair<string, string>> namedPaths)
    {
        foreach (var (name, path) in namedPaths)
            if (!clips.ContainsKey(name)) clips[name] = new ClipLoad(path);
    }

    /// <summary>
    /// Starts decoding every clip not yet started, in the library's order; later calls do nothing. Once all have decoded, the heap is
    /// compacted once: decoding leaves tens of megabytes of large buffers behind that would otherwise stay resident.
    /// </summary>
    public void BeginLoading()
    {
        if (Interlocked.Exchange(ref begun, 1) == 1 || audio == null) return;
        // The clips decode as they play: a decoding that falls behind or fails is reported here.
        audio.Log ??= log;
        var queue = new ConcurrentQueue<(string name, ClipLoad load)>();
        foreach (var (name, load) in clips)
            if (load.TryStart()) queue.Enqueue((name, load));
        if (queue.IsEmpty) return;
        var workers = new Task[Math.Min(queue.Count, DecodeWorkers)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Factory.StartNew(() =>
            {
                while (queue.TryDequeue(out var next)) Load(audio, next.name, next.load);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        Task.WhenAll(workers).ContinueWith(static _ => CompactHeap(), TaskScheduler.Default);
    }

    private static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Load(AudioSystem audio, string name, ClipLoad load)
    {
        AudioClip clip;
        try
        {
            // Kept encoded, decoded as each plays: the board's clips would otherwise be the bulk of the app's memory.
            clip = audio.LoadEncodedClip(load.Path);
        }
        catch (Exception e)
        {
            load.Error = e.Message;
            log.Error($"Sound '{name}' cannot be loaded from '{load.Path}': {e.Message}");
            load.Finish(null);
            return;
        }
        load.Finish(clip);
    }

    /// <summary>The clip under <paramref name="name"/>, waiting for its decoding (started now if need be); null when absent or unreadable.</summary>
    public AudioClip? Get(string name)
    {
        if (!clips.TryGetValue(name, out var load)) return null;
        BeginLoading();
        return load.Task.GetAwaiter().GetResult();
    }

    /// <summary>The clip under <paramref name="name"/> if it is decoded already; null while it is not, and when absent or unreadable.</summary>
    public AudioClip? Loaded(string name) =>
        clips.TryGetValue(name, out var load) && load.Task.IsCompletedSuccessfully ? load.Task.Result : null;

    /// <summary>
    /// Hands the clip under <paramref name="name"/> to <paramref name="use"/> on the main thread: at once when it is
    /// decoded, else at the start of the frame after its decoding ends, while <paramref name="owner"/> lives (a result
    /// for a destroyed owner is dropped). Nothing happens for an absent or unreadable clip.
    /// </summary>
    public void WhenLoaded(Component owner, string name, Action<AudioClip> use)
    {
        if (!clips.TryGetValue(name, out var load)) return;
        var task = load.Task;
        if (task.IsCompleted)
        {
            if (task.Result is { } clip) use(clip);
            return;
        }
        owner.WhenDone(task, loaded =>
        {
            if (loaded != null) use(loaded);
        });
    }

    /// <summary>
    /// As <see cref="WhenLoaded(Component, string, Action{AudioClip})"/>, and tells <paramref name="failed"/> (with the
    /// reason, on the main thread, while the owner lives) when the clip could not be loaded or is not in the library.
    /// </summary>
    public void WhenLoaded(Component owner, string name, Action<AudioClip> use, Action<string> failed)
    {
        if (!clips.TryGetValue(name, out var load))
        {
            failed($"no sound named '{name}' is configured");
            return;
        }
        var task = load.Task;
        if (task.IsCompleted)
        {
            if (task.Result is { } clip) use(clip);
            else failed(load.Error ?? "it cannot be read");
            return;
        }
        owner.WhenDone(task, loaded =>
        {
            if (loaded != null) use(loaded);
            else failed(load.Error ?? "it cannot be read");
        });
    }

    /// <summary>
    /// Hands each clip that loads to <paramref name="use"/> on the main thread while <paramref name="owner"/> lives: at
    /// once for a clip already decoded, else at the start of the frame after its decoding ends. Unreadable clips are skipped.
    /// </summary>
    public void WhenLoaded(Component owner, Action<string, AudioClip> use)
    {
        foreach (var name in clips.Keys)
        {
            var n = name;
            WhenLoaded(owner, n, clip => use(n, clip));
        }
    }

    /// <summary>One clip's decoding: not started, running, or done (with null for a clip that could not be read).</summary>
    private sealed class ClipLoad
    {
        private readonly TaskCompletionSource<AudioClip?> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int started;

        public ClipLoad(string path) => Path = path;

        public string Path { get; }
        public Task<AudioClip?> Task => done.Task;

        /// <summary>Why the clip could not be loaded; set before the task completes.</summary>
        public string? Error { get; set; }

        public static ClipLoad Done(AudioClip clip)
        {
            var load = new ClipLoad("") { started = 1 };
            load.done.SetResult(clip);
            return load;
        }

        public bool TryStart() => Interlocked.Exchange(ref started, 1) == 0;

        public void Finish(AudioClip? clip) => done.SetResult(clip);
    }
}
