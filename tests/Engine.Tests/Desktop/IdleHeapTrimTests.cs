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
    public void Start_up_is_trimmed_after_a_short_calm_and_a_later_busy_stretch_after_the_long_one_a_busy_frame_starting_the_wait_again()
    {
        var log = new MemoryLog();
        var trim = new IdleHeapTrim(log);
        Allocate(2 * IdleHeapTrim.AllocatedBeforeFirstTrim);
        var first = IdleHeapTrim.CalmBeforeFirstTrim;

        // Start-up: the first calm second gives its garbage back.
        trim.Frame(TimeSpan.Zero, calm: true);
        trim.Frame(first - TimeSpan.FromMilliseconds(100), calm: true);
        Assert.Equal(0, Trims(log));
        trim.Frame(first, calm: true);
        Assert.Equal(1, Trims(log));
        Assert.Contains(log.Lines(LogLevel.Info), l => l.StartsWith("Heap trimmed after 1 s of calm", StringComparison.Ordinal));

        // Later a busy stretch waits for the long calm, and a tap in it starts the wait over.
        Allocate(2 * IdleHeapTrim.AllocatedBeforeTrim);
        var calm = IdleHeapTrim.CalmBeforeTrim;
        var t0 = TimeSpan.FromSeconds(10);
        trim.Frame(t0, calm: false);
        trim.Frame(t0 + TimeSpan.FromMilliseconds(10), calm: true);
        trim.Frame(t0 + calm - TimeSpan.FromMilliseconds(100), calm: true);
        Assert.Equal(1, Trims(log));
        trim.Frame(t0 + calm, calm: false);
        trim.Frame(t0 + calm + TimeSpan.FromSeconds(1), calm: true);
        trim.Frame(t0 + calm * 2, calm: true);
        Assert.Equal(1, Trims(log));
        trim.Frame(t0 + calm * 2 + TimeSpan.FromSeconds(1), calm: true);
        Assert.Equal(2, Trims(log));

        // Nothing allocated since: a calm that goes on does not collect again.
        trim.Frame(t0 + calm * 3, calm: true);
        Assert.Equal(2, Trims(log));
    }
}
