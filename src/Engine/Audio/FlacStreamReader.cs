using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// FLAC through the system's libFLAC, a frame at a time: libFLAC reads from the managed stream through callbacks and
/// hands each decoded frame back, which waits here until <see cref="Read"/> takes it. The title comes from the
/// VORBIS_COMMENT block, read here before libFLAC starts.
/// </summary>
internal sealed unsafe class FlacStreamReader : AudioStreamReader
{
    // libFLAC's stream decoder states from "end of stream" on are final.
    private const int StateEndOfStream = 4;

    private readonly Stream stream;
    private readonly LibFlac.Exports flac;
    private readonly GCHandle self;
    private nint decoder;
    private float[] frame = [];
    private int frameAt;
    private int frameLength;
    private string? error;
    private Exception? readError;
    private byte[] readBuffer = [];

    // What was read of a stream that cannot seek before libFLAC started, handed to libFLAC first.
    private readonly MemoryStream? replay;

    public FlacStreamReader(Stream stream)
    {
        this.stream = stream;
        if (stream.CanSeek)
        {
            Title = ReadTitle(stream, null);
            stream.Position = 0;
        }
        else
        {
            replay = new MemoryStream();
            Title = ReadTitle(stream, replay);
            replay.Position = 0;
        }
        flac = LibFlac.Get();
        self = GCHandle.Alloc(this);
        decoder = flac.New();
        if (decoder == 0) throw new InvalidDataException("libFLAC could not make a decoder");
        // Seeking, telling, length and end only for a stream that can seek: libFLAC then jumps to a sample itself.
        var seekable = stream.CanSeek;
        var status = flac.InitStream(decoder,
            (nint)(delegate* unmanaged[Cdecl]<nint, byte*, nuint*, nint, int>)&OnRead,
            seekable ? (nint)(delegate* unmanaged[Cdecl]<nint, ulong, nint, int>)&OnSeek : 0,
            seekable ? (nint)(delegate* unmanaged[Cdecl]<nint, ulong*, nint, int>)&OnTell : 0,
            seekable ? (nint)(delegate* unmanaged[Cdecl]<nint, ulong*, nint, int>)&OnLength : 0,
            seekable ? (nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnEof : 0,
            (nint)(delegate* unmanaged[Cdecl]<nint, uint*, int**, nint, int>)&OnWrite, 0,
            (nint)(delegate* unmanaged[Cdecl]<nint, int, nint, void>)&OnError, GCHandle.ToIntPtr(self));
        if (status != 0) Fail($"libFLAC could not start decoding (status {status})");
        if (flac.ProcessMetadata(decoder) == 0 || error != null) Fail(error ?? "the FLAC headers are damaged");
        Channels = (int)flac.GetChannels(decoder);
        SampleRate = (int)flac.GetSampleRate(decoder);
        if (Channels == 0 || SampleRate == 0)
        {
            // libFLAC tells the channels and rate once it has decoded a frame, STREAMINFO or not: the first one says.
            if (!NextFrame()) Fail("the FLAC stream holds no audio frames");
            Channels = (int)flac.GetChannels(decoder);
            SampleRate = (int)flac.GetSampleRate(decoder);
        }
    }

    public override int Read(float[] buffer, int offset, int count)
    {
        count = count / Math.Max(1, Channels) * Channels;
        var written = 0;
        while (written < count)
        {
            if (frameLength == 0 && !NextFrame()) break;
            var n = Math.Min(frameLength, count - written);
            Array.Copy(frame, frameAt, buffer, offset + written, n);
            frameAt += n;
            frameLength -= n;
            written += n;
        }
        return written;
    }

    // STREAMINFO's count, 0 when the encoder did not know it.
    public override long LengthFrames => decoder != 0 && flac.GetTotalSamples(decoder) is var n and > 0 and < long.MaxValue ? (long)n : -1;

    public override bool SeekNear(long frame)
    {
        if (!stream.CanSeek || LengthFrames <= 0) return false;
        Skip(Math.Clamp(frame, 0, LengthFrames - 1));
        return true;
    }

    /// <summary>libFLAC's own seek, exact to the sample, for a stream that can seek; else decoding up to it.</summary>
    public override void Skip(long frame)
    {
        if (frame <= 0) return;
        if (!stream.CanSeek)
        {
            base.Skip(frame);
            return;
        }
        frameLength = 0;
        if (flac.SeekAbsolute(decoder, (ulong)frame) == 0 || error != null)
        {
            if (readError != null) throw new IOException(readError.Message, readError);
            throw new InvalidDataException(error ?? "the FLAC stream could not seek to a frame");
        }
    }

    private bool NextFrame()
    {
        while (frameLength == 0)
        {
            if (flac.GetState(decoder) >= StateEndOfStream) return false;
            var ok = flac.ProcessSingle(decoder) != 0;
            if (readError != null) throw new IOException(readError.Message, readError);
            if (error != null) throw new InvalidDataException(error);
            if (!ok) throw new InvalidDataException("the FLAC stream is damaged");
        }
        return true;
    }

    private void Fail(string reason)
    {
        Dispose();
        throw new InvalidDataException(reason);
    }

    public override void Dispose()
    {
        if (decoder != 0)
        {
            flac.Finish(decoder);
            flac.Delete(decoder);
            decoder = 0;
        }
        if (self.IsAllocated) self.Free();
        stream.Dispose();
        base.Dispose();
    }

    private static FlacStreamReader Of(nint client) => (FlacStreamReader)GCHandle.FromIntPtr(client).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRead(nint decoder, byte* buffer, nuint* bytes, nint client)
    {
        var reader = Of(client);
        try
        {
            var want = (int)Math.Min(*bytes, 1 << 16);
            if (reader.readBuffer.Length < want) reader.readBuffer = new byte[want];
            var got = reader.replay is { } replay && replay.Position < replay.Length
                ? replay.Read(reader.readBuffer, 0, want)
                : reader.stream.Read(reader.readBuffer, 0, want);
            reader.readBuffer.AsSpan(0, got).CopyTo(new Span<byte>(buffer, got));
            *bytes = (nuint)got;
            return got == 0 ? 1 /* end of stream */ : 0;
        }
        catch (Exception e)
        {
            reader.readError = e;
            *bytes = 0;
            return 2; // abort
        }
    }

    // libFLAC must never see an exception come out of a callback: a failure is kept for Read or Skip to throw.
    private static int Guarded(nint client, nint arg, int failed, delegate*<FlacStreamReader, nint, int> work)
    {
        var reader = Of(client);
        try
        {
            return work(reader, arg);
        }
        catch (Exception e)
        {
            reader.readError = e;
            return failed;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnSeek(nint decoder, ulong offset, nint client) => Guarded(client, (nint)(&offset), 1, &SeekTo);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnTell(nint decoder, ulong* offset, nint client) => Guarded(client, (nint)offset, 1, &Tell);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLength(nint decoder, ulong* length, nint client) => Guarded(client, (nint)length, 1, &Length);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEof(nint decoder, nint client) => Guarded(client, 0, 1, &AtEnd);

    private static int SeekTo(FlacStreamReader reader, nint offset)
    {
        reader.stream.Position = (long)*(ulong*)offset;
        return 0;
    }

    private static int Tell(FlacStreamReader reader, nint offset)
    {
        *(ulong*)offset = (ulong)reader.stream.Position;
        return 0;
    }

    private static int Length(FlacStreamReader reader, nint length)
    {
        *(ulong*)length = (ulong)reader.stream.Length;
        return 0;
    }

    private static int AtEnd(FlacStreamReader reader, nint _) => reader.stream.Position >= reader.stream.Length ? 1 : 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnWrite(nint decoder, uint* header, int** channels, nint client)
    {
        var reader = Of(client);
        // FLAC__FrameHeader starts with blocksize, sample_rate, channels, channel_assignment, bits_per_sample.
        var blockSize = (int)header[0];
        var count = (int)header[2];
        var bits = (int)header[4];
        if (count is not (1 or 2) || bits is < 4 or > 32 || (reader.Channels != 0 && count != reader.Channels))
        {
            reader.error = "the FLAC stream changes its channels or has more than two";
            return 1;
        }
        var scale = 1f / (1L << (bits - 1));
        var length = blockSize * count;
        if (reader.frame.Length < length) reader.frame = new float[length];
        for (var c = 0; c < count; c++)
        {
            var source = channels[c];
            for (var i = 0; i < blockSize; i++) reader.frame[i * count + c] = source[i] * scale;
        }
        reader.frameAt = 0;
        reader.frameLength = length;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(nint decoder, int status, nint client)
    {
        var reader = Of(client);
        reader.error ??= status switch
        {
            0 => "the FLAC stream lost its sync (damaged data)",
            1 => "a damaged FLAC frame header",
            2 => "a FLAC frame whose checksum does not match (damaged data)",
            _ => "an unparseable FLAC stream",
        };
    }

    // fLaC, then metadata blocks: a 4-byte header (last-block flag and type, 24-bit length) and the body; type 4 is
    // VORBIS_COMMENT. What is read is kept in record, when given, for a stream that cannot go back.
    private static string? ReadTitle(Stream stream, MemoryStream? record)
    {
        var header = new byte[4];
        if (Take(stream, header, record) < 4) return null;
        for (var i = 0; i < 64; i++)
        {
            if (Take(stream, header, record) < 4) return null;
            var last = (header[0] & 0x80) != 0;
            var type = header[0] & 0x7F;
            var length = header[1] << 16 | header[2] << 8 | header[3];
            if (type == 4)
            {
                var body = new byte[Math.Min(length, 1 << 16)];
                var got = Take(stream, body, record);
                return TagText.VorbisCommentTitle(body.AsSpan(0, got));
            }
            if (last) return null;
            if (record is null) stream.Seek(length, SeekOrigin.Current);
            else if (Take(stream, new byte[length], record) < length) return null;
        }
        return null;
    }

    private static int Take(Stream stream, byte[] into, MemoryStream? record)
    {
        var got = stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
        record?.Write(into, 0, got);
        return got;
    }
}
