/*
 * Keeps messages in a concurrent queue, so one thread can log while another reads. Each logging
 * method queues its entry before passing the call on, so the entry is kept even if the forwarding
 * log throws.
 */
using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Unhandled }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null);

/// <summary>A log kept in memory (tests read it); optionally forwards to another log.</summary>
public sealed class MemoryLog(ILog? forward = null) : ILog
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    /// <summary>
    /// Copies the queue on each read, so later logging or Clear leaves a returned list unchanged.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    public IEnumerable<string> Lines(LogLevel level) => entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Info(string message)
    {
        entries.Enqueue(new(LogLevel.Info, message));
        forward?.Info(message);
    }

    public void Warning(string message)
    {
        entries.Enqueue(new(LogLevel.Warning, message));
        forward?.Warning(message);
    }

    public void Error(string message)
    {
        entries.Enqueue(new(LogLevel.Error, message));
        forward?.Error(message);
    }

    public void Unhandled(Exception exception, string where)
    {
        // Gives text such as "Update: FormatException: bad input"; the entry also keeps the
        // exception itself.
        entries.Enqueue(new(LogLevel.Unhandled, $"{where}: {exception.GetType().Name}: {exception.Message}", exception));
        forward?.Unhandled(exception, where);
    }

    public void Clear() => entries.Clear();
}
