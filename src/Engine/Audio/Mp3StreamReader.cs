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

    // Frames decoded and dropped before a skip's target at the least, for the decoder's overlap and filters to settle.
    private const int WarmUpFrames = 4;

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

    /// <summary>
    /// Finds from the frame headers the last frame at least <see cref="WarmUpFrames"/> before the frame that borrows
    /// nothing from the frames before it, starts a fresh decoder there and drops what it makes before the frame. A
    /// decoder started on a frame that borrows drops that frame and so loses count; one started on a frame that does
    /// not decodes every frame, and its filters have settled by the frame. Without such a frame it decodes from the start.
    /// </summary>
    public override void Skip(long frame)
    {
        if (!stream.CanSeek || frame <= WarmUpFrames * 1152)
        {
            base.Skip(frame);
            return;
        }
        var (offset, from) = MpegFrames.Restart(stream, AudioStart(), frame, WarmUpFrames * 1152);
        stream.Position = offset < 0 ? 0 : offset;
        file.Dispose();
        file = new MpegFile(new ForwardOnlyStream(stream));
        base.Skip(offset < 0 ? frame : frame - from);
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
