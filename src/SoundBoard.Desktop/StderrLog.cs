/*
 * Writes messages to standard error as they arrive, prefixed with their level; unhandled
 * exceptions share the error prefix and add the place and the full exception text.
 */
using Engine;

namespace SoundBoard.Desktop;

// TODO(desktop): replaced by Engine.Logging.FileLog when it lands.
internal sealed class StderrLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine($"info: {message}");
    public void Warning(string message) => Console.Error.WriteLine($"warning: {message}");
    public void Error(string message) => Console.Error.WriteLine($"error: {message}");
    public void Unhandled(Exception exception, string where) => Console.Error.WriteLine($"error: unhandled in {where}: {exception}");
}
