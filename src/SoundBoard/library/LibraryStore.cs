using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Store;

namespace SoundBoard;

/// <summary>
/// The user's sounds: <c>library.json</c> beside prefs.json lists them (<see cref="LibraryDocument"/>), and their files
/// sit in <c>library/</c>, each named by the SHA-256 of its content, so the same file imported twice is one sound and
/// moving or deleting the original loses nothing. It is written as the preference store is: to a temp file, flushed,
/// renamed over the old one, which stays as <c>library.json.bak</c>. A file that does not read is moved aside as
/// <c>library.json.corrupt-&lt;UTC time&gt;</c>, never overwritten, and the backup is loaded instead. Changes reach
/// the disk on <see cref="Save"/>, within a second after <see cref="Changed"/>, and on <see cref="Dispose"/>.
/// Safe to use from the import worker and the main thread at once.
/// </summary>
public sealed partial class LibraryStore : IDisposable
{
    public const string FileName = "library.json";
    public const string FolderName = "library";

    private static readonly TimeSpan flushDelay = TimeSpan.FromMilliseconds(400);

    private readonly object gate = new();
    private readonly ILog log;
    private readonly string path;
    private readonly Timer timer;
    private LibraryDocument document = new();
    private Dictionary<string, LibrarySound> byId = new(StringComparer.Ordinal);
    private long generation;
    private long writtenGeneration;
    private bool memoryOnly;
    private bool failing;
    private int disposed;

    public LibraryStore(string dataFolder, ILog log)
    {
        this.log = log;
        DataFolder = Path.GetFullPath(dataFolder);
        Folder = Path.Combine(DataFolder, FolderName);
        path = Path.Combine(DataFolder, FileName);
        timer = new Timer(_ => Flush());
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Library: cannot create {Folder} ({e.Message}); the library is kept in memory only.");
            memoryOnly = true;
        }
        if (!memoryOnly) RemoveUnfinishedCopies();
        Load();
    }

    // A copy an import left when the app was killed during it; no entry names it.
    private void RemoveUnfinishedCopies()
    {
        try
        {
            foreach (var part in Directory.EnumerateFiles(Folder, ".import-*.part")) AtomicFile.TryDelete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public string DataFolder { get; }

    /// <summary>The folder of the sounds' files.</summary>
    public string Folder { get; }

    public string FilePath => path;

    /// <summary>The sounds in the order they were added (a copy).</summary>
    public IReadOnlyList<LibrarySound> Sounds
    {
        get
        {
            lock (gate) return document.sounds.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return document.sounds.Count;
        }
    }

    public LibrarySound? Find(string id)
    {
        lock (gate) return byId.GetValueOrDefault(id);
    }

    public bool Contains(string id)
    {
        lock (gate) return byId.ContainsKey(id);
    }

    /// <summary>The full path of a sound's file.</summary>
    public string PathOf(LibrarySound sound) => Path.Combine(DataFolder, sound.file);

    /// <summary>Why a sound cannot play (its file gone or changed behind the app's back); null when it can.</summary>
    public string? Problem(LibrarySound sound)
    {
        try
        {
            var info = new FileInfo(PathOf(sound));
            if (!info.Exists) return "its file is missing from the library folder";
            if (info.Length == 0) return "its file in the library folder is empty";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its file cannot be read ({e.Message})";
        }
        return null;
    }

    /// <summary>Adds sounds whose files are already in place; a sound whose id is listed already is left out.</summary>
    public void Add(IEnumerable<LibrarySound> sounds)
    {
        lock (gate)
        {
            foreach (var sound in sounds)
            {
                if (!byId.TryAdd(sound.id, sound)) continue;
                document.sounds.Add(sound);
            }
            generation++;
        }
    }

    /// <summary>Takes sounds off the list (their files stay until <see cref="DeleteFile"/>, so an undo can bring them back).</summary>
    public void Remove(IEnumerable<string> ids)
    {
        lock (gate)
        {
            foreach (var id in ids)
                if (byId.Remove(id, out var sound)) document.sounds.Remove(sound);
            generation++;
        }
    }

    /// <summary>
    /// Deletes a sound's file, its drawn tiles and the picture it was given (unless another sound shows that one),
    /// unless the sound is listed (again).
    /// </summary>
    public void DeleteFile(LibrarySound sound)
    {
        if (Contains(sound.id)) return;
        AtomicFile.TryDelete(PathOf(sound));
        TilePicture.Forget(this, sound);
        if (sound.icon != null) ForgetPicture(sound.icon);
    }

    /// <summary>
    /// Deletes a picture given to a sound (library/&lt;hash&gt;.png), unless a sound, own or shipped, still shows it:
    /// pictures are stored by their content, so two sounds given the same picture share its file.
    /// </summary>
    public void ForgetPicture(string icon)
    {
        if (!IconFilePattern().IsMatch(icon)) return;
        lock (gate)
        {
            foreach (var sound in document.sounds)
                if (sound.icon == icon) return;
            foreach (var settings in document.shipped.Values)
                if (settings?.icon == icon) return;
            AtomicFile.TryDelete(Path.Combine(DataFolder, icon));
        }
    }

    /// <summary>A shipped sound's settings: a copy of the stored ones, or the defaults.</summary>
    public SoundSettings ShippedSettings(string name)
    {
        lock (gate)
        {
            if (!document.shipped.TryGetValue(name, out var stored)) return new SoundSettings();
            return Copy(stored);
        }
    }

    /// <summary>The shipped sounds given a category, by name.</summary>
    public IReadOnlyDictionary<string, string> ShippedCategories()
    {
        lock (gate)
            return document.shipped.Where(kv => kv.Value.category.Length > 0).ToDictionary(kv => kv.Key, kv => kv.Value.category, StringComparer.Ordinal);
    }

    /// <summary>Stores a shipped sound's settings (settings equal to the defaults are not kept).</summary>
    public void SetShippedSettings(string name, SoundSettings settings)
    {
        lock (gate)
        {
            if (settings.IsDefault) document.shipped.Remove(name);
            else document.shipped[name] = Copy(settings);
            generation++;
        }
        Changed();
    }

    /// <summary>Says that something of a sound was changed in place; the file is written within a second.</summary>
    public void Changed()
    {
        lock (gate) generation++;
        if (Volatile.Read(ref disposed) == 1) return;
        try
        {
            timer.Change(flushDelay, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Writes library.json now. False (and one log line per run of failures) when it could not be written.</summary>
    public bool Save() => Flush(out _);

    /// <summary>As <see cref="Save"/>, with the reason it failed.</summary>
    public bool Save(out string? error) => Flush(out error);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        using (var done = new ManualResetEvent(false))
        {
            if (timer.Dispose(done)) done.WaitOne();
        }
        Flush();
    }

    private void Flush() => Flush(out _);

    private bool Flush(out string? error)
    {
        error = null;
        byte[] bytes;
        long at;
        lock (gate)
        {
            if (memoryOnly || generation == writtenGeneration) return !memoryOnly;
            at = generation;
            bytes = JsonSerializer.SerializeToUtf8Bytes(document, LibraryJsonContext.Default.LibraryDocument);
        }
        try
        {
            lock (path) AtomicFile.Replace(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            if (!failing) log.Error($"Library: cannot write {path} ({e.Message}); changes are kept in memory.");
            failing = true;
            return false;
        }
        if (failing) log.Info($"Library: {path} is written again.");
        failing = false;
        lock (gate) writtenGeneration = Math.Max(writtenGeneration, at);
        return true;
    }

    private void Load()
    {
        AtomicFile.TryDelete(path + ".tmp");
        var backup = path + ".bak";
        var primaryMissing = !File.Exists(path);
        if (!primaryMissing && TryLoad(path)) return;
        if (!File.Exists(backup)) return;
        if (primaryMissing) log.Warning($"Library: {path} is missing; loading the backup {backup}.");
        if (TryLoad(backup))
        {
            log.Info($"Library: loaded the backup {backup}.");
            // The backup becomes the file again at the next write.
            generation++;
        }
    }

    private bool TryLoad(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: it is neither moved nor replaced.
            log.Error($"Library: cannot read {file} ({e.Message}); the library is kept in memory only.");
            memoryOnly = true;
            return false;
        }
        LibraryDocument? read;
        string? why = null;
        try
        {
            read = JsonSerializer.Deserialize(bytes, LibraryJsonContext.Default.LibraryDocument);
            if (read is null) why = "it holds null";
        }
        catch (JsonException e)
        {
            read = null;
            why = e.Message;
        }
        if (read is null)
        {
            var aside = AtomicFile.MoveAside(file);
            log.Error(aside is null
                ? $"Library: {file} is damaged ({why}) and could not be moved aside; the library is kept in memory only."
                : $"Library: {file} is damaged ({why}); moved aside to {aside}.");
            if (aside is null) memoryOnly = true;
            return false;
        }
        Accept(read);
        return true;
    }

    // Entries that point outside the library folder or repeat an id are dropped: the file names come from a file
    // anyone can edit, and they are joined to the data folder's path.
    private void Accept(LibraryDocument read)
    {
        var kept = new List<LibrarySound>();
        var ids = new Dictionary<string, LibrarySound>(StringComparer.Ordinal);
        foreach (var sound in read.sounds)
        {
            if (sound is null || !IdPattern().IsMatch(sound.id ?? "") || sound.file != FileNameFor(sound.id!, Path.GetExtension(sound.file ?? "")) || !ids.TryAdd(sound.id!, sound))
            {
                log.Warning($"Library: an entry with the id \"{sound?.id}\" and the file \"{sound?.file}\" is not valid and is left out.");
                continue;
            }
            sound.Clamp();
            sound.source ??= "";
            sound.peaks ??= [];
            kept.Add(sound);
        }
        read.sounds = kept;
        read.shipped ??= new Dictionary<string, SoundSettings>(StringComparer.Ordinal);
        foreach (var settings in read.shipped.Values) settings?.Clamp();
        lock (gate)
        {
            document = read;
            byId = ids;
        }
    }

    /// <summary>The relative file name of a sound with this content hash and extension (".ogg", ".wav"...).</summary>
    public static string FileNameFor(string id, string extension) =>
        $"{FolderName}/{id}{(ExtensionPattern().IsMatch(extension) ? extension.ToLowerInvariant() : "")}";

    private static SoundSettings Copy(SoundSettings s) => new()
    {
        title = s.title,
        volume = s.volume,
        playMode = s.playMode,
        loop = s.loop,
        trimStart = s.trimStart,
        trimEnd = s.trimEnd,
        category = s.category,
        icon = s.icon,
        more = s.more,
    };

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^library/[0-9a-f]{64}\\.(png|jpg)$")]
    private static partial Regex IconFilePattern();

    [GeneratedRegex("^\\.[A-Za-z0-9]{1,5}$")]
    private static partial Regex ExtensionPattern();
}
