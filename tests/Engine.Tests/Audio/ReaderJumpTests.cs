using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// A reader on a stream its caller hands it, moved into the sound before reading: it plays there what a decoding from
/// the start plays; where the stream can seek, it gets there without reading what lies before; where it cannot, it says
/// so (no jump near, a length only where the headers give one) and decodes up to the place. A stream that fails fails
/// the reader with its own error, and the reader closes it.
/// </summary>
public sealed class ReaderJumpTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("jump-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Eighty seconds of tone titled "long": Opus at 64 kbit/s, ten packets a page, with a pre-skip; FLAC at 44.1 kHz,
    /// its comments after STREAMINFO (fLaC, a 4-byte header, 34 bytes) and the encoder's empty ones. Null without libFLAC.
    /// </summary>
    private byte[]? Make(string kind)
    {
        if (kind == "opus") return File.ReadAllBytes(LongSoundFiles.Opus(Path.Combine(folder, "long.opus"), 80, bitrate: 64000, perPage: 10, preSkip: 312));
        if (SoundFileBytes.Flac(SoundFileBytes.Tone(80, 1, 44100, hz: 330), 1, 44100) is not { } flac) return null;
        var comments = SoundFileBytes.VorbisComment("", "long");
        return [.. flac[..4], (byte)(flac[4] & 0x7F), .. flac[5..42], 4, 0, 0, (byte)comments.Length, .. comments, .. flac[42..]];
    }

    public static TheoryData<string, bool, double, float> Jumps => new()
    {
        // file, whether its stream can seek, where the reading starts (s), the largest difference from a decoding from the start
        // Far in: to the page before from the page headers alone, and 200 ms of decoding for Opus's decoder to settle.
        { "opus", true, 70, 2e-3f },
        // Near the start: decoded up to it.
        { "opus", true, 0.3, 0 },
        { "opus", false, 70, 0 },
        // libFLAC's own seek lands on the sample.
        { "flac", true, 70, 0 },
        { "flac", false, 70, 0 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_reader_moved_into_the_sound_plays_what_a_decoding_from_the_start_plays_there(string kind, bool seekable, double seconds, float most)
    {
        if (Make(kind) is not { } bytes) return;
        var format = kind == "opus" ? AudioFormat.Opus : AudioFormat.Flac;
        float[] whole;
        using (var plain = AudioStreamReader.Open(new MemoryStream(bytes), format)) whole = SampleReader.ReadAll(plain.Read, 1);
        var rate = kind == "opus" ? 48000 : 44100;
        var frame = (long)(seconds * rate);

        var counted = new Counted(new MemoryStream(bytes));
        using var reader = AudioStreamReader.Open(seekable ? counted : new ForwardOnlyStream(counted), format);
        Assert.Equal("long", reader.Title);
        reader.Skip(frame);
        var heard = new float[rate / 2];
        Assert.Equal(heard.Length, reader.Read(heard, 0, heard.Length));
        var worst = 0f;
        for (var i = 0; i < heard.Length; i++) worst = Math.Max(worst, MathF.Abs(heard[i] - whole[frame + i]));
        Assert.InRange(worst, 0, most);

        // Opus's length is its last page's granule position, which a stream that cannot seek does not reach.
        Assert.Equal(seekable || kind == "flac" ? whole.Length : -1, reader.LengthFrames);
        if (seekable && seconds > 1)
            Assert.True(counted.BytesRead < bytes.Length * seconds / 80 / 2, $"{counted.BytesRead} of the {bytes.Length} bytes read");
        if (!seekable) Assert.False(reader.SeekNear(frame / 2));
    }

    [Theory]
    // the file, whether the stream fails while the reader jumps in or while it reads from the start
    [InlineData("opus", true)]
    [InlineData("opus", false)]
    [InlineData("flac", true)]
    [InlineData("flac", false)]
    public void A_stream_that_fails_past_its_middle_fails_the_reader_with_its_own_error_and_is_closed_with_it(string kind, bool jumping)
    {
        if (Make(kind) is not { } bytes) return;
        var inner = new MemoryStream(bytes);
        var counted = new Counted(inner);
        var reader = AudioStreamReader.Open(counted, kind == "opus" ? AudioFormat.Opus : AudioFormat.Flac);
        // Opus has read its last page by now, for its length.
        counted.FailsFrom = bytes.Length / 2;
        var e = Assert.Throws<IOException>(() =>
        {
            if (jumping) reader.Skip(reader.SampleRate * 70L);
            SampleReader.ReadAll(reader.Read, 1);
        });
        Assert.Equal("the disk went away", e.Message);
        reader.Dispose();
        Assert.False(inner.CanRead);
    }

    /// <summary>Counts the bytes read through it; a read at or a move to <see cref="FailsFrom"/> or past it fails.</summary>
    private sealed class Counted(Stream inner) : Stream
    {
        public long BytesRead { get; private set; }

        public long FailsFrom { get; set; } = long.MaxValue;

        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value < FailsFrom ? value : throw new IOException("the disk went away");
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (inner.Position >= FailsFrom) throw new IOException("the disk went away");
            var n = inner.Read(buffer, offset, (int)Math.Min(count, FailsFrom - inner.Position));
            BytesRead += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => Position + offset,
                _ => Length + offset,
            };
            return Position;
        }

        public override void Flush() { }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
