using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class IdleHeapTrimTests
{
    private static int Trims(MemoryLog log) => log.Lines(LogLevel.Info).Count(l => l.StartsWith("Heap trimmed", StringComparison.Ordinal));

    private static void Allocate(long bytes)
    {
        for (long done = 0; done < bytes; done += 1 << 20) GC.KeepAlive(new byte[1 << 20]);
    }

    [Fact]
    public void A_busy_stretch_is_trimmed_once_after_the_calm_has_lasted_and_a_busy_frame_starts_the_wait_again()
    {
        var log = new MemoryLog();
        var trim = new IdleHeapTrim(log);
        Allocate(2 * IdleHeapTrim.AllocatedBeforeTrim);
        var calm = IdleHeapTrim.CalmBeforeTrim;

        trim.Frame(TimeSpan.Zero, calm: true);
        trim.Frame(calm - TimeSpan.FromMilliseconds(100), calm: true);
        Assert.Equal(0, Trims(log));

        // A tap in the calm: the wait starts over from the next calm frame.
        trim.Frame(calm, calm: false);
        trim.Frame(calm + TimeSpan.FromSeconds(1), calm: true);
        trim.Frame(calm * 2, calm: true);
        Assert.Equal(0, Trims(log));
        trim.Frame(calm * 2 + TimeSpan.FromSeconds(1), calm: true);
        Assert.Equal(1, Trims(log));

        // Nothing allocated since: a calm that goes on does not collect again.
        trim.Frame(calm * 3, calm: true);
        Assert.Equal(1, Trims(log));
    }
}
