using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The real-time loop of every output without a device clock of its own (no device, a file, a device that went
/// away): a thread that mixes block after block as the wall clock makes them due and hands each to a writer. A writer
/// that fails (a full disk) is logged once and dropped: the loop goes on as the null output, throwing the mix away,
/// so sounds still finish and the app goes on.
/// </summary>
internal sealed class RealTimePacer
{
    private const int Frames = AudioRenderer.BlockFrames;
    private readonly AudioOutput output;
    private readonly string threadName;
    private readonly float[] block = new float[Frames * 2];
    private Thread? thread;
    private volatile bool running;
    private volatile bool failed;

    public RealTimePacer(AudioOutput output, string threadName)
    {
        this.output = output;
        this.threadName = threadName;
    }

    /// <summary>Takes each mixed block (interleaved stereo); may throw, which ends writing for good.</summary>
    public Action<float[]>? Write { get; init; }

    /// <summary>Runs about once a second while writing works (a file's header); may throw as <see cref="Write"/> may.</summary>
    public Action? EverySecond { get; init; }

    /// <summary>Where a failure of the writer is told.</summary>
    public ILog? Log { get; init; }

    /// <summary>Sleep between batches of due blocks.</summary>
    public int NapMilliseconds { get; init; } = 1;

    /// <summary>
    /// The longest nap while nothing plays: a play or stop ends it at once, so it only sets how often the silence that
    /// fell due is written (and a file's length catches up with the clock).
    /// </summary>
    private const int IdleNapMilliseconds = 100;

    /// <summary>With nothing playing, nap until a play or stop instead (an output nobody hears).</summary>
    public bool NapWhileIdle { get; init; }

    /// <summary>Runs before each nap while idle (a file flushes what it holds, so its length says how far the mix is).</summary>
    public Action? BeforeNap { get; init; }

    /// <summary>After a stall of more than a second (a suspended machine) the clock jumps on instead of mixing the whole gap.</summary>
    public bool SkipStalls { get; init; }

    public void Start()
    {
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = threadName, Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Ends the loop; after it returns no block is mixed or written.</summary>
    public void Stop()
    {
        running = false;
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
    }

    /// <summary>Runs a last piece of writing (a file's final header) unless writing has failed; a failure is told as the loop's are.</summary>
    public void Finish(Action last)
    {
        if (failed) return;
        try { last(); }
        catch (Exception e) { Fail(e); }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long played = 0;
        var lastSecond = 0.0;
        var napped = false;
        while (running)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * AudioSystem.OutputRate);
            if (SkipStalls && due - played > AudioSystem.OutputRate) played = due - Frames;
            // A play that ends a nap starts in the block under way, without waiting for that block to fall due.
            var woken = napped && !output.MixIdle;
            while ((played + Frames <= due || (woken && played < due)) && running)
            {
                var first = output.FramesRendered;
                // What fell due during a nap was silence: a play that ended the nap starts after it, at its own moment.
                if (napped && played + 2 * Frames <= due) output.RenderIdle(block);
                else output.Render(block);
                if (Write != null && !failed)
                {
                    try { Write(block); }
                    catch (Exception e) { Fail(e); }
                }
                output.Delivered(first, Frames, 0);
                played += Frames;
            }
            if (EverySecond != null && !failed && clock.Elapsed.TotalSeconds - lastSecond >= 1)
            {
                lastSecond = clock.Elapsed.TotalSeconds;
                try { EverySecond(); }
                catch (Exception e) { Fail(e); }
            }
            if (NapWhileIdle && output.MixIdle)
            {
                if (BeforeNap != null && !failed)
                {
                    try { BeforeNap(); }
                    catch (Exception e) { Fail(e); }
                }
                output.WaitForCommand(IdleNapMilliseconds);
                napped = true;
            }
            else
            {
                napped = false;
                Thread.Sleep(NapMilliseconds);
            }
        }
    }

    private void Fail(Exception e)
    {
        if (failed) return;
        failed = true;
        Log?.Warning($"Audio output '{output.Name}' failed ({e.Message}); audio plays on a null output.");
    }
}
