using NLayer;

namespace Engine.Audio;

/// <summary>MPEG audio through NLayer, a block at a time; the title from an ID3v2 tag's TIT2 frame.</summary>
internal sealed class Mp3StreamReader : AudioStreamReader
{
    private readonly Stream stream;
    private readonly MpegFile file;

    public Mp3StreamReader(Stream stream)
    {
        this.stream = stream;
        Title = Id3Title.Read(stream);
        stream.Position = 0;
        file = new MpegFile(stream);
        Channels = file.Channels;
        SampleRate = file.SampleRate;
        if (Channels is not (1 or 2) || SampleRate <= 0) throw new InvalidDataException("no MPEG audio frames found");
    }

    public override int Read(float[] buffer, int offset, int count) => file.ReadSamples(buffer, offset, count / Channels * Channels);

    // NLayer finds both from the frame headers alone, reading the file through but decoding none of it.
    public override long LengthFrames => file.Length / (Channels * sizeof(float));

    public override bool SeekNear(long frame)
    {
        file.Time = TimeSpan.FromSeconds((double)Math.Max(0, frame) / SampleRate);
        return true;
    }

    public override void Dispose()
    {
        file.Dispose();
        stream.Dispose();
        base.Dispose();
    }
}
