namespace Engine.Audio;

/// <summary>
/// What the mixing thread and an audio source share. The main thread writes the requested state and the live
/// parameters; the mixing thread publishes the real state (playing, position) after each block.
/// </summary>
internal sealed class Voice
{
    // Main thread only: the last Play/Stop asked for, and its sequence number.
    internal int RequestSeq;
    internal bool RequestPlaying;

    // Read by the mixing thread at the start of each block.
    internal volatile float Volume = 1f;
    internal volatile AudioMixerGroup? Group;
    internal volatile bool Loop;

    /// <summary>Frames over which the voice is to fade to silence and stop; 0 for none. Cleared by each play.</summary>
    internal volatile int FadeRequest;

    // Published by the mixing thread.
    private int ackSeq;
    private int playing;
    private long position;
    private long startFrame = -1;

    // Mixing thread only.
    internal float[]? MixSamples;
    internal short[]? MixPcm;
    internal float MixPcmScale;
    internal DecodedPcm? MixDecoded;
    internal StreamedPcm? MixStream;
    internal int MixChannels;
    internal int MixPos;
    internal int ActiveIndex = -1;
    internal int FadeTotal;
    internal int FadeLeft;

    internal bool Acknowledged => Volatile.Read(ref ackSeq) == RequestSeq;
    internal bool Playing => Volatile.Read(ref playing) != 0;
    internal long Position => Volatile.Read(ref position);

    /// <summary>The output frame (counted from the first frame the mixer ever produced) of this voice's first sample.</summary>
    internal long StartFrame => Volatile.Read(ref startFrame);

    internal void PublishStart(int seq, long frame)
    {
        Volatile.Write(ref position, 0);
        Volatile.Write(ref startFrame, frame);
        Volatile.Write(ref playing, 1);
        Volatile.Write(ref ackSeq, seq);
    }

    internal void PublishStop(int seq)
    {
        PublishFinished();
        Volatile.Write(ref ackSeq, seq);
    }

    internal void PublishFinished()
    {
        Volatile.Write(ref playing, 0);
        Volatile.Write(ref position, 0);
    }

    internal void PublishPosition(int frame) => Volatile.Write(ref position, frame);
}
