using System.Security.Cryptography;
using Engine;
using Engine.Audio;
using Engine.Store;

namespace SoundBoard;

/// <summary>
/// Brings files and folders into the library, on whichever thread calls <see cref="Import"/> (the app's import runs
/// on a worker). Folders are walked depth first, at most <see cref="MostFiles"/> files and <see cref="MostDepth"/>
/// levels deep; a folder reached twice (through a link) and entries that cannot be read are skipped. Each file is
/// copied into the library folder under a temporary name while its SHA-256 is taken, decoded through once there, and
/// only then renamed to its hash and listed: a file that fails at any step leaves nothing behind. A full disk stops the
/// import; so does <see cref="CancellationToken"/> between two files or blocks. What was added before stays.
/// </summary>
public sealed class LibraryImporter
{
    /// <summary>Larger files are refused: 512 MiB holds over 45 minutes of CD-quality WAV or days of Opus.</summary>
    public const long MostFileBytes = 512L << 20;

    /// <summary>
    /// Longer sounds are refused. Long sounds stream from disk as they play, so their length costs no memory; the cap
    /// keeps a sound's frames at the output rate within what a clip counts (12.4 hours at 48 kHz).
    /// </summary>
    public const double MostSeconds = 12 * 3600;

    public const int MostFiles = 100_000;
    public const int MostDepth = 32;

    /// <summary>The list is written every so many added sounds, so a crash in a long import loses little.</summary>
    private const int SaveEvery = 500;

    private readonly LibraryStore store;
    private readonly ILog log;

    public LibraryImporter(LibraryStore store, ILog log)
    {
        this.store = store;
        this.log = log;
    }

    /// <summary>Where a file being copied in is written; tests put a full disk here.</summary>
    internal Func<string, Stream> OpenPart { get; set; } =
        p => new FileStream(p, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    public ImportSummary Import(IEnumerable<string> paths, Action<ImportProgress>? progress = null, CancellationToken cancel = default)
    {
        var added = new List<LibrarySound>();
        var skipped = new List<(string, string)>();
        string? stopped = null;
        var files = Walk(paths, skipped, progress, cancel, ref stopped);
        var batch = new HashSet<string>(StringComparer.Ordinal);
        var unsaved = new List<LibrarySound>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Workers };
        for (var at = 0; at < files.Count && stopped is null; at += Chunk)
        {
            if (cancel.IsCancellationRequested)
            {
                stopped = "cancelled";
                break;
            }
            var n = Math.Min(Chunk, files.Count - at);
            var outcomes = new Outcome[n];
            var from = at;
            progress?.Invoke(new ImportProgress(files.Count, at, false, Path.GetFileName(files[at])));
            // The files of a chunk are copied and decoded side by side; what they gave is taken in the walk's order.
            Parallel.For(0, n, options, k => outcomes[k] = Try(files[from + k], cancel));
            for (var k = 0; k < n; k++)
            {
                var (sound, reason, stop) = outcomes[k];
                var name = Path.GetFileName(files[at + k]);
                if (stopped is null)
                {
                    progress?.Invoke(new ImportProgress(files.Count, at + k, false, name));
                    if (cancel.IsCancellationRequested) stopped = "cancelled";
                }
                if (stopped != null)
                {
                    // Done by a worker after the import was to stop: not listed, so not kept.
                    if (sound != null) store.DeleteFile(sound);
                    continue;
                }
                if (stop != null)
                {
                    stopped = stop;
                    if (stop != "cancelled") log.Error($"Library: the import stopped at {files[at + k]}: {stop}.");
                    continue;
                }
                if (reason != null)
                {
                    skipped.Add((name, reason));
                    continue;
                }
                if (sound is null || store.Contains(sound.id) || !batch.Add(sound.id))
                {
                    skipped.Add((name, "already in the library"));
                    continue;
                }
                added.Add(sound);
                unsaved.Add(sound);
                store.Add([sound]);
                if (unsaved.Count >= SaveEvery)
                {
                    if (!SaveOrRollBack(unsaved, added, ref stopped)) break;
                    unsaved.Clear();
                }
            }
        }
        if (unsaved.Count > 0) SaveOrRollBack(unsaved, added, ref stopped);
        progress?.Invoke(new ImportProgress(files.Count, files.Count, false, ""));
        var summary = new ImportSummary(added, skipped, stopped);
        log.Info($"Library: import: {summary.Text}");
        return summary;
    }

    /// <summary>Files copied and decoded at once: half the cores, at most 4, leaving the window and the mixer theirs.</summary>
    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Files taken at a time: small enough that a cancel or a full disk stops soon.</summary>
    private const int Chunk = 16;

    /// <summary>What one file gave: a sound (null for one the library had already), why it was skipped, or why the import stops.</summary>
    private readonly record struct Outcome(LibrarySound? Sound, string? Reason, string? Stop);

    private Outcome Try(string file, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested) return new Outcome(null, null, "cancelled");
        try
        {
            var sound = ImportOne(file, cancel);
            // Its tile's picture is drawn here, on the import's threads, rather than when the board first shows it.
            if (sound != null) TilePicture.Ensure(store, sound);
            return new Outcome(sound, null, null);
        }
        catch (AudioClipLoadException e)
        {
            return new Outcome(null, e.Reason, null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(null, null, "cancelled");
        }
        catch (DiskFullException e)
        {
            return new Outcome(null, null, e.Message);
        }
    }

    // The sounds added since the last write are listed only once the list that names them is on the disk.
    private bool SaveOrRollBack(List<LibrarySound> unsaved, List<LibrarySound> added, ref string? stopped)
    {
        if (store.Save(out var error)) return true;
        store.Remove(unsaved.Select(s => s.id));
        foreach (var sound in unsaved)
        {
            store.DeleteFile(sound);
            added.Remove(sound);
        }
        unsaved.Clear();
        stopped = IsDiskFull(error) ? "the disk is full" : $"the library cannot be written ({error})";
        return false;
    }

    /// <summary>The sound made from <paramref name="file"/>, or null when the library has it already.</summary>
    private LibrarySound? ImportOne(string file, CancellationToken cancel)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(file);
            if (!info.Exists) throw new AudioClipLoadException(file, "the file is gone");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioClipLoadException(file, $"cannot be read ({e.Message})", e);
        }
        if (info.Length > MostFileBytes) throw new AudioClipLoadException(file, $"larger than {MostFileBytes >> 20} MiB");
        if (info.Length == 0) throw new AudioClipLoadException(file, AudioProbe.NotAudio);

        var part = Path.Combine(store.Folder, $".import-{Guid.NewGuid():N}.part");
        var keep = false;
        try
        {
            var id = CopyHashing(file, part, cancel);
            if (store.Contains(id)) return null;
            var probe = AudioProbe.Probe(part, MostSeconds, cancel);
            var relative = LibraryStore.FileNameFor(id, Extension(probe.Format));
            var target = Path.Combine(store.DataFolder, relative);
            try
            {
                File.Move(part, target, overwrite: true);
            }
            catch (IOException e)
            {
                throw new AudioClipLoadException(file, $"cannot be placed in the library ({e.Message})", e);
            }
            keep = true;
            return new LibrarySound
            {
                id = id,
                file = relative,
                title = probe.Title,
                length = Math.Round(probe.Seconds, 3),
                source = Path.GetFileName(file),
                added = DateTime.UtcNow,
                peaks = probe.Peaks.Select(p => (byte)Math.Clamp(MathF.Round(p * 100), 0, 100)).ToArray(),
            };
        }
        finally
        {
            if (!keep) AtomicFile.TryDelete(part);
        }
    }

    private string CopyHashing(string file, string part, CancellationToken cancel)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        FileStream source;
        try
        {
            source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioClipLoadException(file, $"cannot be read ({e.Message})", e);
        }
        using (source)
        {
            Stream target;
            try
            {
                target = OpenPart(part);
            }
            catch (IOException e) when (IsDiskFull(e))
            {
                throw new DiskFullException();
            }
            using (target)
            {
                var buffer = new byte[1 << 16];
                long total = 0;
                while (true)
                {
                    cancel.ThrowIfCancellationRequested();
                    int n;
                    try
                    {
                        n = source.Read(buffer);
                    }
                    catch (IOException e)
                    {
                        throw new AudioClipLoadException(file, $"cannot be read ({e.Message})", e);
                    }
                    if (n == 0) break;
                    total += n;
                    // A file that grew past the limit since it was looked at.
                    if (total > MostFileBytes) throw new AudioClipLoadException(file, $"larger than {MostFileBytes >> 20} MiB");
                    hash.AppendData(buffer, 0, n);
                    try
                    {
                        target.Write(buffer, 0, n);
                    }
                    catch (IOException e) when (IsDiskFull(e))
                    {
                        throw new DiskFullException();
                    }
                }
                try
                {
                    if (target is FileStream fs) fs.Flush(flushToDisk: true);
                    else target.Flush();
                }
                catch (IOException e) when (IsDiskFull(e))
                {
                    throw new DiskFullException();
                }
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private List<string> Walk(IEnumerable<string> paths, List<(string, string)> skipped, Action<ImportProgress>? progress, CancellationToken cancel, ref string? stopped)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Path, int Depth)>();
        foreach (var p in paths.Reverse()) pending.Push((p, 0));
        while (pending.Count > 0)
        {
            if (cancel.IsCancellationRequested)
            {
                stopped = "cancelled";
                break;
            }
            var (path, depth) = pending.Pop();
            if (File.Exists(path))
            {
                if (files.Count >= MostFiles)
                {
                    stopped = $"more than {MostFiles:N0} files";
                    break;
                }
                files.Add(path);
                if (files.Count % 256 == 0) progress?.Invoke(new ImportProgress(files.Count, 0, true, Path.GetFileName(path)));
                continue;
            }
            if (!Directory.Exists(path))
            {
                skipped.Add((Path.GetFileName(path), "not found"));
                continue;
            }
            if (depth > MostDepth) continue;
            string real;
            string[] entries;
            try
            {
                real = RealPath(path);
                if (!seen.Add(real)) continue;
                entries = Directory.GetFileSystemEntries(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                skipped.Add((Path.GetFileName(path), "the folder cannot be read"));
                continue;
            }
            Array.Sort(entries, StringComparer.OrdinalIgnoreCase);
            for (var i = entries.Length - 1; i >= 0; i--) pending.Push((entries[i], depth + 1));
        }
        return files;
    }

    // A folder reached through a link is the same folder: its path with every link on the way resolved tells.
    private static string RealPath(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var parent = Path.GetDirectoryName(full);
        var real = parent is null ? full : Path.Combine(RealPath(parent), Path.GetFileName(full));
        var link = new DirectoryInfo(real).ResolveLinkTarget(returnFinalTarget: true);
        return link is null ? real : RealPath(link.FullName);
    }

    private static string Extension(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Vorbis => ".ogg",
        AudioFormat.Opus => ".opus",
        AudioFormat.Mp3 => ".mp3",
        AudioFormat.Flac => ".flac",
        _ => "",
    };

    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 /* ENOSPC */ or 122 /* EDQUOT */ or 112 /* ERROR_DISK_FULL */ or 39 /* ERROR_HANDLE_DISK_FULL */;

    private static bool IsDiskFull(string? message) => message != null && message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    private sealed class DiskFullException : Exception
    {
        public DiskFullException()
            : base("the disk is full")
        {
        }
    }
}
