/*
 * Streams a WAV file by parsing its head once and then converting raw frames on demand. The
 * stream's position and framesLeft describe the same place, so Read and Skip move them together.
 */
namespace Engine.Audio;

/// <summary>A WAV file read a block at a time; its fmt chunk and the data chunk's header must lie in its first 1 MiB.</summary>
internal sealed class WavStreamReader : AudioStreamReader
{
    private const int HeaderBytes = 1 << 20;

    private readonly Stream stream;
    private readonly WavLayout layout;
    private byte[] raw = [];
    private long framesLeft;

    public WavStreamReader(Stream stream)
    {
        this.stream = stream;
        var head = new byte[(int)Math.Min(HeaderBytes, stream.Length)];
        stream.ReadExactly(head);
        layout = WavDecoder.Parse(head, stream.Length);
        // The head usually reaches into the samples already, so the stream is put back to the
        // first one.
        stream.Position = layout.DataOffset;
        framesLeft = layout.Frames;
        Channels = layout.Channels;
        SampleRate = layout.SampleRate;
    }

    public override int Read(float[] buffer, int offset, int count)
    {
        // Rounds down to whole frames: a count of 7 in stereo reads 3 frames and returns 6.
        var frames = (int)Math.Min(count / Channels, framesLeft);
        if (frames <= 0) return 0;
        var bytes = frames * layout.BlockAlign;
        // The byte buffer only grows and is reused between reads.
        if (raw.Length < bytes) raw = new byte[bytes];
        stream.ReadExactly(raw, 0, bytes);
        WavDecoder.Convert(layout, raw.AsSpan(0, bytes), buffer.AsSpan(offset, frames * Channels));
        framesLeft -= frames;
        return frames * Channels;
    }

    public override long LengthFrames => layout.Frames;

    public override bool SeekNear(long frame)
    {
        // Frames have a fixed size, so the seek is exact here.
        Skip(frame);
        return true;
    }

    public override void Skip(long frame)
    {
        frame = Math.Clamp(frame, 0, layout.Frames);
        // With data at 44 and 4-byte frames, frame 100 is at byte 444.
        stream.Position = layout.DataOffset + frame * layout.BlockAlign;
        framesLeft = layout.Frames - frame;
    }

    public override void Dispose()
    {
        stream.Dispose();
        base.Dispose();
    }
}
