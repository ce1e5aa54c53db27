using System.Text;
using Engine.Files;

namespace Engine.Store;

/// <summary>
/// The preference store kept in one human-readable JSON file, <c>prefs.json</c>, in the data folder:
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "FavsCount": { "int": 2 },
///     "favsList_0": { "string": "boing" },
///     "volume": { "float": -0.5 },
///     "odd": { "float": "NaN" }
///   }
/// }
/// </code>
/// Each key maps to an object with exactly one property naming its kind: <c>int</c> (a 32-bit integer), <c>float</c>
/// (the shortest decimal that reads back to the same bits, or the text "NaN", "Infinity" or "-Infinity") or <c>string</c>
/// (JSON-escaped; control characters and unpaired surrogates as \uXXXX). Keys are written in ordinal order.
/// <para>
/// Writes go to memory at once and reach the disk on <see cref="IPreferenceStore.Save"/>, on <see cref="Dispose"/> and
/// by themselves within a second after any write, on a background thread; nothing is written while nothing changed.
/// A write goes to <c>prefs.json.tmp</c>, is flushed to the disk, and replaces <c>prefs.json</c> by a rename, the
/// previous file staying beside it as <c>prefs.json.bak</c>; the folder is then synced where the OS allows.
/// A file that cannot be read is moved aside as <c>prefs.json.corrupt-YYYYMMDDTHHMMSSZ</c> (never overwritten) and
/// the backup is loaded instead, or an empty store when the backup does not read either; a missing <c>prefs.json</c>
/// beside a readable backup also loads the backup. A leftover temp file is an unfinished write and is ignored.
/// A data folder that cannot be created or written leaves the store working in memory.
/// A <c>prefs.json</c> that is read-only is loaded and never replaced: changes are kept for the run, and the first one says
/// that they cannot be saved.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>How long after a write the background flush runs; well inside the promised second.</summary>
    private static readonly TimeSpan flushDelay = TimeSpan.FromMilliseconds(400);

    private readonly string folder;
    private readonly string path;
    private readonly string backupPath;
    private readonly string tempPath;
    private readonly ILog log;
    private readonly object writeGate = new();
    private readonly Timer timer;
    private int flushScheduled;
    private int disposed;
    private bool memoryOnly;
    private bool readOnlyFile;
    private volatile bool readOnlyTold;
    private bool failing;
    private string? lastWritten;
    private long writtenGeneration = -1;

    public FilePreferenceStore(string dataFolder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        folder = Path.GetFullPath(dataFolder);
        path = Path.Combine(folder, FileName);
        backupPath = path + ".bak";
        tempPath = path + ".tmp";
        timer = new Timer(_ => OnTimer());

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Preferences: cannot create the data folder {folder} ({e.Message}); preferences are kept in memory only.");
            memoryOnly = true;
        }

        if (!memoryOnly) Load();
        lastWritten = PreferenceFileFormat.Write(Snapshot());
        Written += OnWritten;
        // A plain kill (SIGTERM) ends the process through here, so it loses nothing either.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The path of <c>prefs.json</c>.</summary>
    public string FilePath => path;

    /// <summary>Stops the background flush and writes what is still unwritten.</summary>
    public void Dispose()
    {
        // The main thread and the process-exit handler may both get here.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        Written -= OnWritten;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        using (var done = new ManualResetEvent(false))
        {
            // Waits for a background flush already running, so the last write below is the final one.
            if (timer.Dispose(done)) done.WaitOne();
        }
        Flush();
    }

    protected override void Flush()
    {
        if (memoryOnly) return;
        if (readOnlyFile)
        {
            TellReadOnlyOnce();
            return;
        }
        // The copy is taken before the write lock: it waits for an update of the main thread to end (a frame), and the
        // main thread may save inside one, so taking it under the write lock could leave each thread waiting on the other.
        var (snapshot, at) = SnapshotAt();
        lock (writeGate)
        {
            // A newer copy has been written meanwhile by the other flusher.
            if (at <= writtenGeneration) return;
            var text = PreferenceFileFormat.Write(snapshot);
            if (text == lastWritten)
            {
                writtenGeneration = at;
                return;
            }
            if (TryWrite(text))
            {
                lastWritten = text;
                writtenGeneration = at;
                if (failing) log.Info($"Preferences: {path} is written again.");
                failing = false;
            }
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    // A read-only file is the user's choice: it is never replaced, and the first change that cannot reach it says so.
    private void TellReadOnlyOnce()
    {
        // Once told, later changes need no copy of the store.
        if (readOnlyTold) return;
        var (snapshot, _) = SnapshotAt();
        lock (writeGate)
        {
            if (readOnlyTold || PreferenceFileFormat.Write(snapshot) == lastWritten) return;
            readOnlyTold = true;
            log.Warning($"Preferences: {path} is read-only; changes are kept for this run but cannot be saved.");
        }
    }

    private void OnWritten()
    {
        if (Volatile.Read(ref disposed) == 1 || Interlocked.Exchange(ref flushScheduled, 1) == 1) return;
        try
        {
            timer.Change(flushDelay, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void OnTimer()
    {
        Volatile.Write(ref flushScheduled, 0);
        try
        {
            Flush();
        }
        catch (Exception e)
        {
            log.Unhandled(e, "preference store background flush");
        }
    }

    private bool TryWrite(string text)
    {
        try
        {
            AtomicFile.Replace(path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // One line per run of failures; the store goes on in memory and tries again on the next change.
            if (!failing) log.Error($"Preferences: cannot write {path} ({e.Message}); changes are kept in memory.");
            failing = true;
            return false;
        }
    }

    private void Load()
    {
        // A temp file is a write that never reached its rename; what it holds was never promised.
        AtomicFile.TryDelete(tempPath);

        if (Directory.Exists(path))
        {
            // A folder in the file's place cannot be read, written or moved aside as a file: said once, and the run goes on in memory.
            log.Error($"Preferences: {path} is a folder, not a file, and cannot be read; changes last for this run only.");
            memoryOnly = true;
            if (File.Exists(backupPath)) TryLoad(backupPath);
            return;
        }
        var primaryMissing = !File.Exists(path);
        if (!primaryMissing && TryLoad(path))
        {
            readOnlyFile = IsReadOnly(path);
            return;
        }
        if (!File.Exists(backupPath)) return;
        if (primaryMissing) log.Warning($"Preferences: {path} is missing; loading the backup {backupPath}.");
        if (TryLoad(backupPath)) log.Info($"Preferences: loaded the backup {backupPath}.");
    }

    private bool TryLoad(string file)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(file, BoundedFile.PreferencesCap);
        }
        catch (RefusedFileException e)
        {
            // A device, a FIFO or a huge file in the store's place would be refused at every start: it goes aside as damaged.
            return SetAside(file, e.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: the file may be fine, so it is neither moved nor ever replaced.
            log.Error($"Preferences: cannot read {file} ({e.Message}); preferences are kept in memory only.");
            memoryOnly = true;
            return false;
        }

        try
        {
            var loaded = PreferenceFileFormat.Read(bytes);
            lock (gate)
            {
                values.Clear();
                foreach (var (k, v) in loaded) values[k] = v;
            }
            return true;
        }
        catch (FormatException e)
        {
            return SetAside(file, e.Message);
        }
    }

    private bool SetAside(string file, string why)
    {
        var aside = AtomicFile.MoveAside(file);
        log.Error(aside is null
            ? $"Preferences: {file} is damaged ({why}) and could not be moved aside; preferences are kept in memory only."
            : $"Preferences: {file} is damaged ({why}); moved aside to {aside}.");
        if (aside is null) memoryOnly = true;
        return false;
    }

    private static bool IsReadOnly(string file)
    {
        try
        {
            return new FileInfo(file).IsReadOnly;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
