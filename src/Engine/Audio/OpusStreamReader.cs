using System.Buffers.Binary;
using Concentus;

namespace Engine.Audio;

/// <summary>
/// Ogg Opus through Concentus, a packet at a time, at 48 kHz as Opus always decodes: the header's pre-skip is dropped
/// from the start, the last page's granule position cuts the end, and the header's output gain is applied.
/// Mono and stereo streams (channel mapping family 0) only.
/// </summary>
internal sealed class OpusStreamReader : AudioStreamReader
{
    private const int Rate = 48000;

    // 200 ms decoded and dropped after a jump: Opus asks for 80 ms, after which this decoder is still 30 dB from where
    // it would have been; after 200 ms it is 60 dB or more.
    private const int Preroll = 9600;

    // The longest Opus packet: 120 ms.
    private const int MostFrames = 5760;

    private readonly Stream stream;
    private readonly OggPacketReader packets;
    private readonly IOpusDecoder decoder;
    private readonly float[] decoded;
    private readonly float gain;
    private readonly long dataStart;
    private readonly long length = -1;
    private int skip;
    private long emitted;
    private long granuleBase;
    private int pendingAt;
    private int pendingLength;

    public OpusStreamReader(Stream stream)
    {
        this.stream = stream;
        packets = new OggPacketReader(stream);
        var head = packets.Next()?.Data ?? throw new InvalidDataException("no OpusHead packet");
        if (head.Length < 19 || head[0] != 'O' || head[4] != 'H') throw new InvalidDataException("no OpusHead packet");
        Channels = head[9];
        SampleRate = Rate;
        skip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        granuleBase = skip;
        var gainQ8 = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(16));
        gain = MathF.Pow(10f, gainQ8 / 256f / 20f);
        if (head[18] != 0) throw new InvalidDataException($"Opus channel mapping family {head[18]} is not supported");
        if (Channels is not (1 or 2)) throw new InvalidDataException($"{Channels} channels; only mono and stereo are supported");
        var tags = packets.Next()?.Data ?? throw new InvalidDataException("no OpusTags packet");
        if (tags.Length >= 8 && System.Text.Encoding.ASCII.GetString(tags, 0, 8) == "OpusTags") Title = TagText.VorbisCommentTitle(tags.AsSpan(8));
        decoder = OpusCodecFactory.CreateDecoder(Rate, Channels);
        decoded = new float[MostFrames * Channels];
        if (stream.CanSeek)
        {
            // The last page's granule position gives the length without decoding; the reading goes on from here.
            dataStart = stream.Position;
            var last = packets.LastGranule();
            stream.Position = dataStart;
            length = last >= 0 ? Math.Max(0, last - granuleBase) : -1;
        }
    }

    public override long LengthFrames => length;

    // A jump to the byte in proportion to the frame, then to the next page: near enough for a look here and there.
    public override bool SeekNear(long frame)
    {
        if (length <= 0) return false;
        frame = Math.Clamp(frame, 0, length);
        stream.Position = dataStart + (long)((stream.Length - dataStart) * ((double)frame / length));
        if (!packets.Resync()) stream.Position = stream.Length;
        decoder.ResetState();
        skip = 0;
        pendingLength = 0;
        emitted = frame;
        return true;
    }

    /// <summary>
    /// Finds the last page that ends a packet at least <see cref="Preroll"/> before the frame from the page headers
    /// alone, decodes from the next one with a fresh decoder and drops what comes before the frame: the decoder has
    /// settled by then, as Opus is made to after a seek, though not to the bit.
    /// </summary>
    public override void Skip(long frame)
    {
        if (frame <= 2 * Preroll || !stream.CanSeek)
        {
            base.Skip(frame);
            return;
        }
        var (next, granule) = packets.PageBefore(dataStart, frame + granuleBase - Preroll);
        if (next < 0)
        {
            stream.Position = dataStart;
            packets.JumpTo(dataStart);
            base.Skip(frame);
            return;
        }
        packets.JumpTo(next);
        decoder.ResetState();
        skip = 0;
        pendingLength = 0;
        // The samples of the packets from here on start at that granule position; the pre-skip is counted in it.
        emitted = granule - granuleBase;
        base.Skip(frame - emitted);
    }

    public override int Read(float[] buffer, int offset, int count)
    {
        count = count / Channels * Channels;
        var written = 0;
        while (written < count)
        {
            if (pendingLength == 0 && !DecodeNext()) break;
            var n = Math.Min(pendingLength, count - written);
            for (var i = 0; i < n; i++) buffer[offset + written + i] = decoded[pendingAt + i] * gain;
            pendingAt += n;
            pendingLength -= n;
            written += n;
        }
        return written;
    }

    private bool DecodeNext()
    {
        while (true)
        {
            if (packets.Next() is not { } packet) return false;
            if (packet.Data.Length == 0) continue;
            var frames = decoder.Decode(packet.Data, decoded, MostFrames, false);
            if (frames <= 0) continue;
            var start = Math.Min(skip, frames);
            skip -= start;
            var keep = frames - start;
            if (packet.End && packet.Granule >= 0)
            {
                // The last page's granule position says where the stream really ends, inside its last packet.
                var total = Math.Max(0, packet.Granule - granuleBase);
                keep = (int)Math.Clamp(total - emitted, 0, keep);
            }
            emitted += keep;
            pendingAt = start * Channels;
            pendingLength = keep * Channels;
            if (pendingLength > 0) return true;
            if (packet.End) return false;
        }
    }

    public override void Dispose()
    {
        stream.Dispose();
        base.Dispose();
    }
}
