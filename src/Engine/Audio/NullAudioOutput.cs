namespace Engine.Audio;

/// <summary>
/// No device: a thread mixes at real-time pace and throws the samples away, so sounds still finish on the wall clock.
/// </summary>
public sealed class NullAudioOutput : AudioOutput
{
    private readonly RealTimePacer pacer;

    public NullAudioOutput()
    {
        // Nobody hears this output, so mixing in 10 ms batches costs no latency; 1 ms naps kept an idle app at 2 % of a core.
        // With nothing playing it naps longer, and a play wakes it at once.
        pacer = new RealTimePacer(this, "audio null output") { NapMilliseconds = 10, NapWhileIdle = true, SkipStalls = true };
    }

    public override string Name => "null";

    protected override void Start() => pacer.Start();

    protected override void Stop() => pacer.Stop();
}
