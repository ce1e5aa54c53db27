using NLayer;

namespace Engine.Audio;

/// <summary>
/// MPEG audio through NLayer, a block at a time, fed front to back (<see cref="ForwardOnlyStream"/>) so that what it
/// keeps stays bounded however long the file; the title from an ID3v2 tag's TIT2 frame.
/// </summary>
internal sealed class Mp3StreamReader : AudioStreamReader
{
    private readonly Stream stream;
    private MpegFile file;
    private long length = -2;

    public Mp3StreamReader(Stream stream)
    {
        this.stream = stream;
        Title = Id3Title.Read(stream);
        stream.Position = 0;
        file = new MpegFile(new ForwardOnlyStream(stream));
        Channels = file.Channels;
        SampleRate = file.SampleRate;
        if (Channels is not (1 or 2) || SampleRate <= 0) throw new InvalidDataException("no MPEG audio frames found");
    }

    public override int Read(float[] buffer, int offset, int count) => file.ReadSamples(buffer, offset, count / Channels * Channels);

    // Walked from header to header, decoding nothing, the first time it is asked for; the reading goes on where it was.
    public override long LengthFrames
    {
        get
        {
            if (length != -2 || !stream.CanSeek) return length == -2 ? -1 : length;
            var at = stream.Position;
            length = MpegFrames.CountSamples(stream, AudioStart());
            stream.Position = at;
            return length;
        }
    }

    // A jump to the byte in proportion to the frame, then to the next frame header, with a fresh decoder: its first
    // frames lack the bits earlier frames lend them and may come out quiet, which a look here and there allows.
    public override bool SeekNear(long frame)
    {
        if (LengthFrames <= 0) return false;
        var start = AudioStart();
        var target = start + (long)((stream.Length - start) * ((double)Math.Clamp(frame, 0, length) / length));
        var header = new byte[4];
        for (stream.Position = target; stream.ReadAtLeast(header, 4, throwOnEndOfStream: false) == 4; stream.Position = ++target)
        {
            if (MpegFrames.Frame(header).Bytes == 0) continue;
            stream.Position = target;
            file.Dispose();
            file = new MpegFile(new ForwardOnlyStream(stream));
            return true;
        }
        return false;
    }

    // After an ID3v2 tag, when there is one.
    private long AudioStart()
    {
        var head = new byte[10];
        stream.Position = 0;
        if (stream.ReadAtLeast(head, 10, throwOnEndOfStream: false) < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3') return 0;
        return 10 + (head[6] << 21 | head[7] << 14 | head[8] << 7 | head[9]);
    }

    public override void Dispose()
    {
        file.Dispose();
        stream.Dispose();
        base.Dispose();
    }
}
