/*
 * Checks the file log against real files in a temporary folder: the shape of each line, appending
 * across two openings, whole lines under parallel writers, and a path that cannot be opened. Each
 * log that is read back is disposed first, so the checks see what it left on disk.
 */
using Engine.Logging;
using Engine.Tests.Store;

namespace Engine.Tests.Logging;

public class FileLogTests
{
    [Fact]
    public void Lines_carry_a_utc_time_and_their_level_and_are_appended()
    {
        using var dir = new TempFolder();
        var path = dir.File("logs/engine.log");
        using (var log = new FileLog(path, alsoStderr: false))
        {
            log.Info("started");
            log.Warning("careful");
            log.Error("broken");
            log.Unhandled(Thrown(), "Update of GameController");
        }
        using (var log = new FileLog(path, alsoStderr: false))
            log.Info("again");

        var lines = File.ReadAllLines(path);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO started$", lines[0]);
        Assert.EndsWith(" WARN careful", lines[1]);
        Assert.EndsWith(" ERROR broken", lines[2]);
        // The exception's text runs over several lines. Its first shares the entry's line, so the
        // stack trace is searched for across the whole file and the second opening's entry is
        // taken from the end.
        Assert.EndsWith(" UNHANDLED Update of GameController: System.InvalidOperationException: no favourites", lines[3]);
        Assert.Contains(lines, l => l.Contains(nameof(Thrown), StringComparison.Ordinal));
        Assert.EndsWith(" INFO again", lines[^1]);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using var dir = new TempFolder();
        var path = dir.File("engine.log");
        using (var log = new FileLog(path, alsoStderr: false))
            Parallel.For(0, 2000, i => log.Info("line " + i));
        var lines = File.ReadAllLines(path);
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"Z INFO line \d+$", l));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_stderr()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "");
        // A plain file stands where the folder should be, so no log can be created beneath it.
        using var log = new FileLog(Path.Combine(dir.File("plain"), "engine.log"), alsoStderr: false);
        log.Error("still fine");
        Assert.False(log.WritesFile);
    }

    /// <summary>
    /// Throws and catches because an exception that is only constructed has no stack trace to log.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("no favourites");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
