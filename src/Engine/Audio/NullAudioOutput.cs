using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// No device: a thread mixes at real-time pace and throws the samples away, so sounds still finish on the wall clock.
/// </summary>
public sealed class NullAudioOutput : AudioOutput
{
    private const int Frames = AudioRenderer.BlockFrames;
    private readonly float[] block = new float[Frames * 2];
    private Thread? thread;
    private volatile bool running;

    public override string Name => "null";

    protected override void Start()
    {
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "audio null output", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long played = 0;
        while (running)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * AudioSystem.OutputRate);
            // After a stall (a suspended machine) the clock jumps on instead of mixing the whole gap at once.
            if (due - played > AudioSystem.OutputRate) played = due - Frames;
            while (played + Frames <= due && running)
            {
                var first = FramesRendered;
                Render(block);
                Delivered(first, Frames, 0);
                played += Frames;
            }
            // Nobody hears this output, so mixing in 10 ms batches costs no latency; 1 ms naps kept an idle app at 2 % of a core.
            // With nothing playing it naps longer, and a play wakes it at once.
            if (MixIdle) WaitForCommand(50);
            else Thread.Sleep(10);
        }
    }

    protected override void Stop()
    {
        running = false;
        thread?.Join();
    }
}
