namespace Engine;

/// <summary>The engine's log, at information and error level, plus the log of unhandled errors.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);

    /// <summary>An exception that escaped a hook, a handler or a routine, with where it happened.</summary>
    void Unhandled(Exception exception, string where);
}
