/*
 * Writes through the file log into a temporary folder and judges it by what the file then holds.
 * Tests that read the log's text dispose of the log first, so whatever it held back has reached
 * the file. Where the path cannot or must not be written, WritesFile has to be false and logging
 * must still not throw. Every log here is opened with alsoStderr false.
 */
using Engine.Logging;
using Engine.Tests.Files;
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
            // The exception comes from Thrown, because one that was never thrown carries no stack
            // trace to look for.
            log.Unhandled(Thrown(), "Update of GameController");
        }
        // Opening the same path again must append. If it emptied the file, lines[0] would end in
        // "again".
        using (var log = new FileLog(path, alsoStderr: false))
            log.Info("again");

        var lines = File.ReadAllLines(path);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO started$", lines[0]);
        Assert.EndsWith(" WARN careful", lines[1]);
        Assert.EndsWith(" ERROR broken", lines[2]);
        Assert.EndsWith(" UNHANDLED Update of GameController: System.InvalidOperationException: no favourites", lines[3]);
        // The exception's message does not mention Thrown, so its name can only come from the
        // stack trace. Those extra lines are why the last entry is found with ^1 and not by a
        // fixed index.
        Assert.Contains(lines, l => l.Contains(nameof(Thrown), StringComparison.Ordinal));
        Assert.EndsWith(" INFO again", lines[^1]);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using var dir = new TempFolder();
        var path = dir.File("engine.log");
        // Parallel.For returns once all 2000 calls are done, so the log is not disposed of under a
        // running write.
        using (var log = new FileLog(path, alsoStderr: false))
            Parallel.For(0, 2000, i => log.Info("line " + i));
        var lines = File.ReadAllLines(path);
        // The count catches two entries run together on one line, which the pattern below would
        // accept since it is anchored only at the end.
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"Z INFO line \d+$", l));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_stderr()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "");
        // The parent of this path is a plain file, so no log file can be made under it.
        using var log = new FileLog(Path.Combine(dir.File("plain"), "engine.log"), alsoStderr: false);
        log.Error("still fine");
        Assert.False(log.WritesFile);
    }

    public static TheoryData<string, string> Forgeries() => new()
    {
        { "CR and a fake time stamp", "404 Not Found\r2026-12-31T00:00:00.000Z ERROR forged" },
        { "LF and a fake time stamp", "x\n2026-12-31T00:00:00.000Z ERROR forged" },
        { "ESC colour", "\u001b[31mred\u001b[0m" },
        { "BEL", "ring\u0007" },
        { "BS over the level", "\b\b\b\b\bINFO" },
        { "DEL", "rub\u007fout" },
        { "NUL", "cut\0here" },
        { "right-to-left override", "file\u202Etxt.exe" },
        { "line separator", "one\u2028two" },
        { "lone surrogate", "half \uD800 pair" },
        { "C1 control", "csi\u009B31m" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Outside_text_is_escaped_so_it_stays_on_its_own_line_and_moves_no_cursor(string what, string outside)
    {
        _ = what;
        using var dir = new TempFolder();
        var path = dir.File("engine.log");
        using (var log = new FileLog(path, alsoStderr: false))
        {
            log.Error($"Remote settings not fetched: {outside}");
            // The same text goes in as exception message and as context, so both have to be
            // escaped.
            log.Unhandled(new InvalidOperationException(outside), outside);
        }
        var text = File.ReadAllText(path);
        // LF is exempt because it ends the log's own lines; IsControl covers CR, ESC, DEL and the
        // C1 range.
        Assert.DoesNotContain(text, c => c != '\n' && (char.IsControl(c) || char.IsSurrogate(c) || c is '\u202E' or '\u2028'));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the log's own lines start with a time stamp: one for the error, one for the unhandled error.
        Assert.Equal(2, lines.Count(l => char.IsDigit(l[0])));
    }

    [LinuxTheory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_log_file_that_is_no_regular_file_is_left_alone_and_stderr_takes_the_lines(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("engine.log");
        SpecialFile.Make(kind, path, 0);
        // Opening a FIFO can block until its other end is opened, so the constructor runs under a
        // guard against hanging.
        using var log = SpecialFile.WithoutHanging(() => new FileLog(path, alsoStderr: false));
        log.Error("still fine");
        Assert.False(log.WritesFile);
    }

    [UnixFact]
    public void A_log_file_that_is_a_symbolic_link_is_not_written_through()
    {
        using var dir = new TempFolder();
        var target = dir.File("elsewhere");
        File.WriteAllText(target, "kept\n");
        File.CreateSymbolicLink(dir.File("engine.log"), target);
        using (var log = new FileLog(dir.File("engine.log"), alsoStderr: false))
        {
            log.Error("not through the link");
            Assert.False(log.WritesFile);
        }
        // Read after the log is closed, so a late write through the link would show too.
        Assert.Equal("kept\n", File.ReadAllText(target));
    }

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
