using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, a block at a time.</summary>
internal sealed class VorbisStreamReader : AudioStreamReader
{
    private readonly VorbisReader reader;

    public VorbisStreamReader(Stream stream)
    {
        reader = new VorbisReader(stream, closeOnDispose: true);
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        Title = TagText.Clean(reader.Tags.Title);
    }

    public override int Read(float[] buffer, int offset, int count) => reader.ReadSamples(buffer, offset, count / Channels * Channels);

    public override long LengthFrames => reader.TotalSamples;

    public override bool SeekNear(long frame)
    {
        reader.SeekTo(Math.Clamp(frame, 0, reader.TotalSamples));
        return true;
    }

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}
