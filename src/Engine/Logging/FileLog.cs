using System.Globalization;

namespace Engine.Logging;

/// <summary>
/// The engine log as lines of text, <c>2026-12-23T15:01:02.123Z ERROR message</c>, appended to a file and copied to
/// stderr, outside text escaped (<see cref="LogText"/>). Unhandled errors carry the exception's type, message and stack trace (and those of inner exceptions). Safe to call from any thread.
/// A file that cannot be opened (a symbolic link, a FIFO, a folder among them) leaves the log writing to stderr only.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly bool alsoStderr;
    private StreamWriter? file;

    public FileLog(string path, bool alsoStderr = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.alsoStderr = alsoStderr;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Never through a symbolic link (it could point the log at any file the user may write) and never waiting on a FIFO.
            var stream = Files.BoundedFile.OpenAppend(path);
            file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            this.alsoStderr = true;
            Write("ERROR", $"Log: cannot open {path} ({e.Message}); logging to stderr only.");
        }
    }

    /// <summary>Whether lines reach the file (false when it could not be opened or a write failed).</summary>
    public bool WritesFile
    {
        get
        {
            lock (gate) return file is not null;
        }
    }

    public void Info(string message) => Write("INFO", message);

    public void Warning(string message) => Write("WARN", message);

    public void Error(string message) => Write("ERROR", message);

    public void Unhandled(Exception exception, string where) =>
        Write("UNHANDLED", $"{where}: {exception}", keepLineBreaks: true);

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    // Every line passes here, on its way to the file and to stderr alike.
    private void Write(string level, string message, bool keepLineBreaks = false)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} {level} {LogText.Escape(message, keepLineBreaks)}";
        lock (gate)
        {
            if (file is not null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    file = null;
                    Console.Error.WriteLine($"{line}\n(log file write failed: {e.Message}; logging to stderr only)");
                    return;
                }
            }
            if (alsoStderr) Console.Error.WriteLine(line);
        }
    }
}
