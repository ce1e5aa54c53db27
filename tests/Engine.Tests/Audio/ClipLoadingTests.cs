/*
 * Loads sound files, most of them built in memory by WavBytes, through an offline AudioSystem and
 * checks the clip that comes out, or the AudioClipLoadException when the bytes are broken. Tone
 * tests hand the clip to AssertTone, which measures each channel's middle, while the exact tests
 * compare sample by sample. The theories take their rows from properties such as WavFormats,
 * ExactWavs and Malformed, which put files together from the small byte helpers and shared chunks.
 * One test skips files altogether and drives SampleReader.ReadAll with a made-up decoder.
 */
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Every format decodes to the right length and pitch at the output rate; broken files fail with their name and why.</summary>
public class ClipLoadingTests
{
    /// <summary>
    /// Files written at this rate need no rate conversion, which is what lets ExactWavs ask for a
    /// tolerance of 0.
    /// </summary>
    private const int Rate = AudioSystem.OutputRate;

    /// <summary>
    /// Climbs from the test binaries' folder until the fixture's path exists below one of the
    /// parents, so the depth of the build folder does not matter, only that it lies somewhere under
    /// the source tree.
    /// </summary>
    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        // Reached once the drive's root has been tried, as its Parent is null.
        throw new FileNotFoundException("fixture not found above the test's folder", name);
    }

    /// <summary>
    /// The tone is taken to be 1000 Hz in every channel; only its length and level vary by caller.
    /// A sine of amplitude 0.5 has a level of 20 * log10(0.5) = -6.02 dBFS, the figure the callers
    /// pass.
    /// </summary>
    private static void AssertTone(AudioClip clip, int channels, double seconds, double lengthTolerance, double dbfs, double dbTolerance)
    {
        Assert.Equal(Rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
        Assert.InRange(clip.length, seconds - lengthTolerance, seconds + lengthTolerance);
        for (var c = 0; c < channels; c++)
        {
            var ch = Signals.Channel(clip.Samples, channels, c);
            // The middle, away from codec start-up and the filter's edges.
            var middle = ch.AsSpan(ch.Length / 4, ch.Length / 2);
            // Half a hertz either side is 0.05 %, so samples kept at 44100 Hz but labelled with
            // another common rate would land far outside it.
            Assert.InRange(Signals.Frequency(middle, Rate), 999.5, 1000.5);
            Assert.InRange(Signals.SineDbfs(middle), dbfs - dbTolerance, dbfs + dbTolerance);
        }
    }

    /// <summary>
    /// Source rates lie on both sides of each other, from 8000 to 96000, so the rows cover the
    /// sample format and the rate conversion together.
    /// </summary>
    public static TheoryData<int, bool, bool, int, int> WavFormats => new()
    {
        // bits, float, extensible, channels, source rate
        { 8, false, false, 1, 44100 },
        { 16, false, false, 1, 44100 },
        { 16, false, false, 2, 44100 },
        { 24, false, false, 2, 44100 },
        { 32, false, false, 1, 44100 },
        { 32, true, false, 2, 44100 },
        { 64, true, false, 1, 22050 },
        { 16, false, true, 2, 44100 },
        { 24, false, true, 1, 96000 },
        { 32, true, true, 2, 48000 },
        { 16, false, false, 1, 8000 },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_in_every_sample_format_keeps_length_and_pitch(int bits, bool isFloat, bool extensible, int channels, int rate)
    {
        var tone = Signals.Sine(1000, rate, 0.5, channels, amplitude: 0.5);
        // The encoder gets the source rate, not the output rate, so AssertTone's length and pitch
        // checks also prove the conversion.
        var bytes = WavBytes.Encode(tone, channels, rate, bits, isFloat, extensible);
        var clip = AudioSystem.CreateOffline().LoadClip(bytes, "tone.wav");
        Assert.Equal("tone", clip.name);
        // The length may be off by one output frame, for rounding in the conversion. The 8-bit
        // level needs more room: written at a scale of 127 and read at 128, it drops by 20 *
        // log10(127 / 128), about -0.07 dB, which the 0.02 used for the other formats would
        // refuse.
        AssertTone(clip, channels, 0.5, 1.0 / Rate, -6.02, bits == 8 ? 0.2 : 0.02);
    }

    /// <summary>
    /// Both signs and very different sizes. The last value is below one step in 8 and 16 bits, yet
    /// about four steps in 24 bits (0.0000005 * 8388608 = 4.2), so low bytes that get lost show up
    /// there.
    /// </summary>
    private static readonly float[] Awkward = [0.5f, -0.25f, 0.123456f, -0.987654f, 0.000123f, -0.0000005f];

    /// <summary>
    /// The cast to float keeps NaN and the infinities, so damaged samples can be written this way
    /// too.
    /// </summary>
    private static byte[] FloatData(params double[] values) =>
        values.SelectMany(v => BitConverter.GetBytes((float)v)).ToArray();

    /// <summary>
    /// The 32-bit row's 1e-7 is set by float rather than by the format: floats between 0.5 and 1
    /// lie about 6e-8 apart, far wider than a 32-bit integer step. The float and double rows allow
    /// 0, since a float widened to double and narrowed again is unchanged.
    /// </summary>
    public static TheoryData<string, byte[], float[], double> ExactWavs => new()
    {
        // what, the file, the samples it must give, how far each may be off: two steps of the format, as the writer
        // here scales by 2^(n-1) - 1 and a reader by 2^(n-1)
        { "8-bit", WavBytes.Encode(Awkward, 1, Rate, 8), Awkward, 2.0 / 128 },
        { "16-bit", WavBytes.Encode(Awkward, 1, Rate, 16), Awkward, 2.0 / 32768 },
        { "24-bit", WavBytes.Encode(Awkward, 1, Rate, 24), Awkward, 2.0 / 8388608 },
        { "32-bit", WavBytes.Encode(Awkward, 1, Rate, 32), Awkward, 1e-7 },
        { "float", WavBytes.Encode(Awkward, 1, Rate, 32, isFloat: true), Awkward, 0 },
        { "double", WavBytes.Encode(Awkward, 1, Rate, 64, isFloat: true), Awkward, 0 },
        // A damaged float sample would poison every sound mixed with it: it plays as silence.
        {
            "float NaN and infinities",
            WavBytes.File(WavBytes.Fmt(3, 1, Rate, 32), WavBytes.Chunk("data", FloatData(0.5, double.NaN, double.PositiveInfinity, double.NegativeInfinity, -0.5))),
            [0.5f, 0, 0, 0, -0.5f], 0
        },
        {
            "double NaN",
            WavBytes.File(WavBytes.Fmt(3, 1, Rate, 64), WavBytes.Chunk("data", new[] { 0.25, double.NaN, -0.25 }.SelectMany(BitConverter.GetBytes).ToArray())),
            [0.25f, 0, -0.25f], 0
        },
        // What follows the data chunk is not read at all, however broken.
        {
            "a broken chunk after the data",
            Cat(WavBytes.File(WavBytes.Fmt(3, 1, Rate, 32), WavBytes.Chunk("data", FloatData(0.5, -0.5))), Ascii("LIST\xff\xff\xff\x7f")),
            [0.5f, -0.5f], 0
        },
        // A chunk of odd length is followed by a pad byte before the next chunk.
        {
            "an odd-length chunk first",
            WavBytes.File(WavBytes.Chunk("LIST", [1, 2, 3]), WavBytes.Fmt(3, 1, Rate, 32), WavBytes.Chunk("id3 ", [9]), WavBytes.Chunk("data", FloatData(0.5, -0.5))),
            [0.5f, -0.5f], 0
        },
    };

    [Theory]
    [MemberData(nameof(ExactWavs))]
    public void Wav_samples_come_out_as_written(string what, byte[] file, float[] expected, double step)
    {
        var clip = AudioSystem.CreateOffline().LoadClip(file, "exact.wav");
        // Checked before the loop, so a missing sample fails here rather than as an index error,
        // and extra samples are not overlooked.
        Assert.Equal(expected.Length, clip.Samples.Length);
        // The comparison is written as "within the step" so that a step of 0 demands equality and
        // a NaN in the clip fails: any comparison with NaN is false.
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(clip.Samples[i] - expected[i]) <= step, $"{what}: sample {i} is {clip.Samples[i]}, written as {expected[i]}");
    }

    [Theory]
    [InlineData("tone1k-44k1-mono.ogg", 1, 0.001)]
    [InlineData("tone1k-44k1-stereo.ogg", 2, 0.001)]
    // An MP3 carries the encoder's delay and padding to whole frames: up to about two frames more.
    [InlineData("tone1k-44k1-mono.mp3", 1, 0.08)]
    [InlineData("tone1k-44k1-stereo.mp3", 2, 0.08)]
    public void Ogg_and_mp3_files_keep_length_and_pitch(string file, int channels, double lengthTolerance)
    {
        var clip = AudioSystem.CreateOffline().LoadClip(Fixture(file));
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.name);
        // An MP3 can only come out longer, so the middle of the range moves up by half the
        // tolerance: 0.5 + 0.04 with 0.08 either side accepts 0.46 to 0.62 seconds. Ogg stays
        // centred on 0.5.
        var extra = file.EndsWith(".mp3", StringComparison.Ordinal) ? lengthTolerance / 2 : 0;
        AssertTone(clip, channels, 0.5 + extra, lengthTolerance, -6.02, 0.5);
    }

    /// <summary>
    /// A tolerance of 0 marks a row whose level is a ceiling rather than a target. The ceiling is
    /// looser at 25000 Hz than at 30000 Hz, as the lower tone lies closer to the filter's cut-off.
    /// </summary>
    [Theory]
    // In the pass band the level stays put; above the output's Nyquist frequency nothing folds back.
    [InlineData(44100, 15000.0, -6.02, 0.1)]
    [InlineData(22050, 9000.0, -6.02, 0.1)]
    [InlineData(96000, 30000.0, -80.0, 0)]
    [InlineData(96000, 25000.0, -70.0, 0)]
    public void Resampling_is_band_limited(int rate, double hz, double dbfs, double tolerance)
    {
        var tone = Signals.Sine(hz, rate, 0.5, amplitude: 0.5);
        var clip = AudioSystem.CreateOffline().LoadClip(WavBytes.Encode(tone, 1, rate, 32, isFloat: true), "t.wav");
        var middle = clip.Samples.AsSpan(clip.Samples.Length / 4, clip.Samples.Length / 2);
        // Measured over whatever is left in the clip, so a tone folded back to another frequency
        // counts as well.
        var level = Signals.SineDbfs(middle);
        if (tolerance > 0) Assert.InRange(level, dbfs - tolerance, dbfs + tolerance);
        else Assert.True(level < dbfs, $"{hz} Hz at {rate} Hz came out at {level:0.0} dBFS");
    }

    /// <summary>
    /// A level in dBFS has no sign, so the tone tests would pass a filter that inverts the wave; a
    /// constant, with one negative row, would not.
    /// </summary>
    [Theory]
    [InlineData(44100, 0.5)]
    [InlineData(22050, -0.25)]
    [InlineData(96000, 0.75)]
    public void A_steady_level_keeps_its_value_and_sign_through_resampling(int rate, double level)
    {
        // Half a second of one value: rate / 2 samples, 11025 of them at 22050 Hz.
        var steady = Enumerable.Repeat((float)level, rate / 2).ToArray();
        var clip = AudioSystem.CreateOffline().LoadClip(WavBytes.Encode(steady, 1, rate, 32, isFloat: true), "steady.wav");
        // Away from the edges, where the filter sees only the steady part.
        foreach (var v in clip.Samples.AsSpan(clip.Samples.Length / 4, clip.Samples.Length / 2))
            Assert.Equal(level, v, 1e-3);
    }

    /// <summary>
    /// Encoding.ASCII writes '?' (0x3F) for a character above 0x7F, so rows that need such a byte
    /// exactly give it in an array, as bigfmt.wav and bad.mp3 do.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Changes a copy, so a chunk shared between rows stays whole. The offset counts from the
    /// chunk's name: in a fmt chunk, 8 bytes of name and size plus 12 of fields put the block align
    /// at 20.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Mono 16-bit PCM and data to go with it, valid on their own, so that a row using them fails
    /// for the one thing it breaks.
    /// </summary>
    private static readonly byte[] Fmt16 = WavBytes.Fmt(1, 1, 44100, 16);
    private static readonly byte[] SomeData = WavBytes.Chunk("data", new byte[200]);

    /// <summary>
    /// The announced length is only a hint: the rows make it right, too small, too large and 0 for
    /// unknown, and add a long stream and one of a single frame.
    /// </summary>
    [Theory]
    [InlineData(1, 10_000, 10_000)]
    [InlineData(2, 10_000, 10_000)]
    [InlineData(2, 10_000, 4_000)]
    [InlineData(2, 10_000, 30_000)]
    [InlineData(2, 10_000, 0)]
    [InlineData(1, 200_000, 0)]
    [InlineData(2, 1, 1)]
    public void Draining_a_decoder_gives_every_frame_whatever_length_the_stream_announced(int channels, int frames, long announced)
    {
        // Each sample has its own value, so a piece lost, repeated or put in the wrong place
        // breaks the equality.
        var source = Enumerable.Range(0, frames * channels).Select(i => i * 1e-6f).ToArray();
        var at = 0;
        // Pieces of at most a few hundred frames, as a decoder hands out packets.
        int Read(float[] into, int offset, int count)
        {
            // Gives whole frames, at most 333 at a time, and 0 once the source is used up, which
            // is the only sign of the end. Two channels of 10,000 frames, asked for in large
            // pieces, come as 30 reads of 666 samples, one of 20, then 0.
            var n = Math.Min(Math.Min(count, 333 * channels), source.Length - at);
            Array.Copy(source, at, into, offset, n);
            at += n;
            return n;
        }
        Assert.Equal(source, SampleReader.ReadAll(Read, channels, announced));
    }

    /// <summary>
    /// Each row holds the file name, words the reason must contain, and the bytes. A third argument
    /// to Chunk is the size the header claims in place of the real one; 0xFFFFFFF0 would be -16 if
    /// read as a signed number, so a size check made on signed values would let it by.
    /// </summary>
    public static TheoryData<string, string, byte[]> Malformed => new()
    {
        { "empty.wav", "empty", [] },
        { "short.wav", "truncated RIFF header", Ascii("RIFF\x10\0\0\0WA") },
        { "magic.wav", "no RIFF/WAVE header", Ascii("JUNKJUNKJUNKJUNK") },
        { "avi.wav", "not WAVE", Cat(Ascii("RIFF\x20\0\0\0AVI "), Fmt16) },
        { "bigfmt.wav", "claims", Cat(WavBytes.File(), Ascii("fmt "), [0xF0, 0xFF, 0xFF, 0x7F], new byte[16]) },
        { "bigdata.wav", "claims", WavBytes.File(Fmt16, WavBytes.Chunk("data", new byte[100], 1_000_000_000)) },
        { "bigjunk.wav", "claims", WavBytes.File(WavBytes.Chunk("LIST", new byte[4], 0xFFFFFFF0), Fmt16, SomeData) },
        { "nodata.wav", "no data chunk", WavBytes.File(Fmt16) },
        { "emptydata.wav", "no sample frames", WavBytes.File(Fmt16, WavBytes.Chunk("data", [])) },
        { "nofmt.wav", "no fmt chunk", WavBytes.File(SomeData) },
        { "tinyfmt.wav", "16 needed", WavBytes.File(WavBytes.Chunk("fmt ", new byte[8]), SomeData) },
        { "surround.wav", "3 channels", WavBytes.File(WavBytes.Fmt(1, 3, 44100, 16), SomeData) },
        { "12bit.wav", "12-bit PCM", WavBytes.File(WavBytes.Fmt(1, 1, 44100, 12), SomeData) },
        { "adpcm.wav", "0x0002", WavBytes.File(WavBytes.Fmt(2, 1, 44100, 4), SomeData) },
        { "zerorate.wav", "sample rate of 0", WavBytes.File(WavBytes.Fmt(1, 1, 0, 16), SomeData) },
        { "wavx.wav", "not WAVE", Cat(Ascii("RIFF\x20\0\0\0WAVX"), Fmt16) },
        { "bigendian.wav", "only little-endian", Cat(Ascii("RIFX\x20\0\0\0WAVE"), Fmt16, SomeData) },
        { "rf64.wav", "only little-endian", Cat(Ascii("RF64\xff\xff\xff\xffWAVE"), Fmt16, SomeData) },
        { "tinyext.wav", "40 needed", WavBytes.File(WavBytes.Fmt(0xFFFE, 1, 44100, 16), SomeData) },
        { "align.wav", "block align 2 does not match 2 x 16-bit", WavBytes.File(With(WavBytes.Fmt(1, 2, 44100, 16), 20, 2), SomeData) },
        { "16bitfloat.wav", "16-bit float samples", WavBytes.File(WavBytes.Fmt(3, 1, 44100, 16), SomeData) },
        { "shortdata.wav", "claims 210 bytes but only 200 follow", WavBytes.File(Fmt16, WavBytes.Chunk("data", new byte[200], 210)) },
        // A chunk name that is not text is shown with "?" in its place, so it cannot forge a line of the log.
        { "oddname.wav", "chunk '????' claims", WavBytes.File(WavBytes.Chunk("\u0001\n\u00ff\u007f", new byte[4], 0xFFFFFFF0), Fmt16, SomeData) },
        { "bad.ogg", "Ogg Vorbis decoding failed", Cat(Ascii("OggS"), new byte[300]) },
        { "bad.mp3", "MP3 decoding failed", Cat([0xFF, 0xFB, 0x90, 0x00], new byte[300]) },
        { "text.mp3", "no MPEG audio frame", Ascii("hello, this is not a sound") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_broken_file_fails_naming_the_file_and_the_reason(string name, string reason, byte[] bytes)
    {
        // One system takes both the broken file and the good one after it, so anything a failed
        // load left behind would show.
        var audio = AudioSystem.CreateOffline();
        var e = Assert.Throws<AudioClipLoadException>(() => audio.LoadClip(bytes, name));
        Assert.Equal(name, e.File);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.Contains($"'{name}'", e.Message, StringComparison.Ordinal);

        // The same system goes on loading and playing.
        var ok = audio.LoadClip(WavBytes.Encode(Signals.Sine(1000, Rate, 0.1), 1, Rate, 16), "ok.wav");
        Assert.Equal(0.1f, ok.length, 4);
    }

    /// <summary>
    /// Uses the overload that takes a path, where File must be the full path rather than a bare
    /// name.
    /// </summary>
    [Fact]
    public void A_missing_or_truncated_file_on_disk_names_its_path()
    {
        var audio = AudioSystem.CreateOffline();
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}.wav");
        var e = Assert.Throws<AudioClipLoadException>(() => audio.LoadClip(missing));
        Assert.Equal(missing, e.File);

        var cut = Path.Combine(Path.GetTempPath(), $"cut-{Guid.NewGuid():N}.wav");
        try
        {
            var whole = WavBytes.Encode(Signals.Sine(1000, Rate, 0.1), 1, Rate, 16);
            // Half the bytes keep the header but leave the data chunk shorter than the size it
            // states.
            File.WriteAllBytes(cut, whole[..(whole.Length / 2)]);
            e = Assert.Throws<AudioClipLoadException>(() => audio.LoadClip(cut));
            Assert.Equal(cut, e.File);
            Assert.Contains("truncated", e.Reason, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(cut);
        }
    }
}
