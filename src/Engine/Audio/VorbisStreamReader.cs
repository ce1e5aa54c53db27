/*
 * Serves Ogg Vorbis audio in blocks and keeps its own frame position, advanced by Read and reset
 * by SeekNear, because VorbisReads limits each read by it.
 */
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, a block at a time.</summary>
internal sealed class VorbisStreamReader : AudioStreamReader
{
    private readonly VorbisReader reader;
    private long frame;

    public VorbisStreamReader(Stream stream)
    {
        // With closeOnDispose the reader owns the stream, so disposing the reader closes it too.
        reader = new VorbisReader(stream, closeOnDispose: true);
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        Title = TagText.Clean(reader.Tags.Title);
    }

    public override int Read(float[] buffer, int offset, int count)
    {
        var n = VorbisReads.Read(reader, buffer, offset, count, frame);
        // Samples to frames: 1000 stereo samples are 500 frames.
        frame += Math.Max(n, 0) / Channels;
        return n;
    }

    public override long LengthFrames => reader.TotalSamples;

    public override bool SeekNear(long frame)
    {
        reader.SeekTo(Math.Clamp(frame, 0, reader.TotalSamples));
        // The seek lands near the frame asked for, not on it.
        this.frame = reader.SamplePosition;
        return true;
    }

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}
