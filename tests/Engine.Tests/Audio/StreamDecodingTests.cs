/*
 * Checks format detection, probing and clip loading against sounds generated for each case. Make
 * encodes a tone, Write puts the bytes in a temporary file because AudioProbe takes a path, and
 * each test that writes one deletes it in a finally block. The clip and first-bytes tests pass
 * their bytes straight from memory. FLAC cases need the system's library, so tests ask Skip before
 * they call Make or the encoder.
 */
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Files are told by their bytes, read through a block at a time for their length, title and waveform, and Opus and
/// FLAC play at the right length and pitch; damaged ones fail with why.
/// </summary>
public class StreamDecodingTests
{
    /// <summary>
    /// The name holds a fresh GUID, so tests running side by side never share a file. The caller
    /// deletes it.
    /// </summary>
    private static string Write(byte[] bytes, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sb-probe-{Guid.NewGuid():N}-{name}");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Every kind lasts 1.5 seconds: 66150 frames at 44100 Hz, 72000 at 48000. Only Opus takes the
    /// title; the others ignore it. For FLAC the encoder's null is waved through, so Skip must have
    /// been asked first.
    /// </summary>
    private static byte[] Make(string kind, int channels, string? title = null) => kind switch
    {
        "wav" => WavBytes.Encode(SoundFileBytes.Tone(1.5, channels, 44100), channels, 44100, 16),
        "opus" => SoundFileBytes.Opus(SoundFileBytes.Tone(1.5, channels, 48000), channels, title),
        "flac" => SoundFileBytes.Flac(SoundFileBytes.Tone(1.5, channels, 44100), channels, 44100)!,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A test that gets true returns early and so counts as passed, not as skipped.
    /// </summary>
    private static bool Skip(string kind) => kind == "flac" && LibFlac.Missing != null;

    /// <summary>
    /// The one title has a letter that takes two bytes in UTF-8, and quotation marks, so a length
    /// counted in characters or an altered quote would show.
    /// </summary>
    public static TheoryData<string, int, AudioFormat, int, string?> Files => new()
    {
        // kind, channels, format, rate, title
        { "wav", 1, AudioFormat.Wav, 44100, null },
        { "wav", 2, AudioFormat.Wav, 44100, null },
        { "opus", 1, AudioFormat.Opus, 48000, "Dörte's \"jingle\"" },
        { "opus", 2, AudioFormat.Opus, 48000, null },
        { "flac", 1, AudioFormat.Flac, 44100, null },
        { "flac", 2, AudioFormat.Flac, 44100, null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_read_through_to_its_exact_length_title_and_waveform(string kind, int channels, AudioFormat format, int rate, string? title)
    {
        if (Skip(kind)) return;
        var path = Write(Make(kind, channels, title), "tone");
        try
        {
            // The second argument is the longest length accepted, in seconds, well above the
            // tone's 1.5.
            var probe = AudioProbe.Probe(path, 60);
            Assert.Equal(format, probe.Format);
            Assert.Equal(channels, probe.Channels);
            Assert.Equal(rate, probe.SampleRate);
            // Opus's pre-skip and its last granule position make the length exact too.
            Assert.Equal((long)(1.5 * rate), probe.Frames);
            Assert.Equal(title, probe.Title);
            Assert.Equal(AudioProbe.PeakCount, probe.Peaks.Length);
            // The tone's level is 0.5 throughout. The range leaves room for Opus's loss, yet a
            // peak taken over silence, such as pre-skip or padding left in, would fall below it.
            Assert.All(probe.Peaks, p => Assert.InRange(p, 0.35f, 0.75f));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("opus")]
    [InlineData("flac")]
    public void Opus_and_flac_load_as_clips_at_the_output_rate_and_the_right_pitch(string kind)
    {
        if (Skip(kind)) return;
        // The two sources have different rates. If samples at 44100 Hz were merely labelled 48000,
        // the 1000 Hz tone would measure about 1088 Hz and fail the pitch check.
        var data = kind == "opus"
            ? SoundFileBytes.Opus(SoundFileBytes.Tone(1, 1, 48000, hz: 1000), 1)
            : SoundFileBytes.Flac(SoundFileBytes.Tone(1, 1, 44100, hz: 1000), 1, 44100)!;
        using var audio = new AudioSystem(new NullAudioOutput());
        var clip = audio.LoadClip(data, "tone." + kind);
        Assert.Equal(AudioSystem.OutputRate, clip.frequency);
        Assert.InRange(clip.length, 0.99, 1.01);
        // Measures the middle half only, leaving out a quarter at each end, where a codec's start
        // or the sound's edges could disturb the zero crossings. The clip is mono, which
        // Signals.Frequency needs.
        var middle = clip.Samples.AsSpan(clip.Samples.Length / 4, clip.Samples.Length / 2);
        Assert.InRange(Signals.Frequency(middle, AudioSystem.OutputRate), 999, 1001);
    }

    /// <summary>
    /// Several rows differ from a neighbour by little and must still be told apart: RIFF counts as
    /// WAV only with WAVE behind it, an Ogg page is judged by its first packet, and an MP3 frame
    /// and AAC ADTS both start with 0xFF and differ in the layer bits of the second byte. Known
    /// sound formats that cannot be played are Unsupported, while anything else is NotAudio.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat> Heads => new()
    {
        { "PNG picture", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], AudioFormat.NotAudio },
        { "text", Encoding.ASCII.GetBytes("hello, this is not a sound"), AudioFormat.NotAudio },
        { "empty", [], AudioFormat.NotAudio },
        { "AIFF", Encoding.ASCII.GetBytes("FORM\0\0\0\0AIFFCOMM"), AudioFormat.Unsupported },
        { "M4A", Encoding.ASCII.GetBytes("\0\0\0\u0020ftypM4A "), AudioFormat.Unsupported },
        { "MIDI", Encoding.ASCII.GetBytes("MThd\0\0\0\u0006"), AudioFormat.Unsupported },
        { "AAC ADTS", [0xFF, 0xF1, 0x50, 0x80], AudioFormat.Unsupported },
        { "Ogg Speex", OggFirstPage("Speex   "), AudioFormat.Unsupported },
        { "Ogg Vorbis", OggFirstPage("\u0001vorbis"), AudioFormat.Vorbis },
        { "Ogg Opus", OggFirstPage("OpusHead"), AudioFormat.Opus },
        { "FLAC", Encoding.ASCII.GetBytes("fLaC\0\0\0\u0022"), AudioFormat.Flac },
        { "MP3 with ID3", Encoding.ASCII.GetBytes("ID3\u0004\0\0\0\0\0\0"), AudioFormat.Mp3 },
        { "MP3 frame", [0xFF, 0xFB, 0x90, 0x44], AudioFormat.Mp3 },
        { "MP3 frame with more after it", [0xFF, 0xFB, 0x90, 0x44, .. new byte[60]], AudioFormat.Mp3 },
        { "big-endian WAV", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt "), AudioFormat.Unsupported },
        { "64-bit WAV", Encoding.ASCII.GetBytes("RF64\0\0\0\0WAVEfmt "), AudioFormat.Unsupported },
        { "Ogg, a codec whose first packet starts with 1", OggFirstPage("\u0001video  "), AudioFormat.Unsupported },
        { "Ogg, a first packet too short to name its codec", OggFirstPage("\u0001vo"), AudioFormat.Unsupported },
        { "WAV", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt "), AudioFormat.Wav },
        { "RIFF but AVI", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST"), AudioFormat.NotAudio },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void The_format_is_told_by_the_first_bytes(string what, byte[] head, AudioFormat expected)
    {
        // The row's label is the failure message, since the bytes alone would not say which case
        // broke.
        Assert.True(expected == AudioFormatDetector.Detect(head).Format, what);
    }

    private static byte[] OggFirstPage(string packetStart)
    {
        var packet = Encoding.Latin1.GetBytes(packetStart);
        var page = new byte[28 + packet.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    /// <summary>
    /// WAV has only the cut case: its samples carry no checksum, so changed bytes would simply be a
    /// different sound.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        // kind, what is done to it
        { "opus", "cut in half" },
        { "opus", "pages garbled" },
        { "flac", "cut in half" },
        { "flac", "frames garbled" },
        { "wav", "cut in half" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_why(string kind, string damage)
    {
        if (Skip(kind)) return;
        var bytes = Make(kind, 2);
        // Garbling starts a third of the way in, so the headers stay whole and the format is still
        // recognised. XOR with a nonzero value changes every byte it touches, here one in 97.
        if (damage == "cut in half") bytes = bytes[..(bytes.Length / 2)];
        else
            for (var i = bytes.Length / 3; i < bytes.Length; i += 97) bytes[i] ^= 0x5A;
        var path = Write(bytes, "damaged");
        try
        {
            // Only the start of the reason is compared, so the detail inside the bracket may
            // differ between decoders.
            var e = Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, 60));
            Assert.StartsWith("damaged (", e.Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_sound_longer_than_the_limit_is_refused_without_being_held()
    {
        // The file is intact, 24000 frames or 3 seconds against a limit of 2, so its length is the
        // only ground for refusing it.
        var path = Write(WavBytes.Encode(SoundFileBytes.Tone(3, 1, 8000), 1, 8000, 16), "long.wav");
        try
        {
            var e = Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, 2));
            // The whole reason is compared here, with the limit that was passed in written into
            // it.
            Assert.Equal("longer than 2 seconds", e.Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
