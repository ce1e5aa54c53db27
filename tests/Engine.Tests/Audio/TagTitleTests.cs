/*
 * Builds sound files in memory with hand-made tags, runs them through AudioProbe, and checks both
 * the title read and the frame count. MP3 cases put an ID3v2 tag made by Frame, Text and Tagged in
 * front of a fixture's bytes. Opus cases pass the comment to the encoder helper, and FLAC cases
 * splice a hand-made comment block into encoded bytes. The theory data holds the finished bytes or
 * comment with the expected title, where null means no title, and Probe takes the bytes through a
 * temporary file.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// The title a sound file's own tags give it, as the probe at import reads it: an MP3's ID3v2 tag in each of its
/// versions and text encodings, and the Vorbis comment of an Opus file; a tag that says nothing usable gives none,
/// and never keeps the sound from being read.
/// </summary>
public class TagTitleTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root until a parent holds the fixture, so
    /// it works at whatever depth the build puts its output. If no parent has it, the exception
    /// names the fixture instead of a null path failing later.
    /// </summary>
    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("fixture not found above the test's folder", name);
    }

    private static AudioProbeResult Probe(byte[] bytes, string extension)
    {
        // The GUID keeps tests running at the same time from sharing a path; the finally block
        // removes the file even when the probe throws.
        var path = Path.Combine(Path.GetTempPath(), $"sb-title-{Guid.NewGuid():N}.{extension}");
        File.WriteAllBytes(path, bytes);
        try
        {
            return AudioProbe.Probe(path, 60);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Seven bits go in each byte and the top bit stays clear, so 201 becomes 0, 0, 1, 73. Four
    /// bytes hold 28 bits; anything above them is dropped.
    /// </summary>
    private static byte[] Syncsafe(int n) => [(byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F)];

    /// <summary>One frame of an ID3v2 tag of <paramref name="version"/> (2, 3 or 4): its id, its size as that version writes it, its body.</summary>
    private static byte[] Frame(int version, string id, byte[] body)
    {
        // Version 2 has a three-byte size and no flags; version 3 has a plain four-byte size and
        // version 4 a syncsafe one, both followed by two zero flag bytes. The size counts the body
        // alone, not this header. The cast on the last arm gives the switch its type, which the
        // other arms convert to.
        var head = version switch
        {
            2 => [.. Encoding.ASCII.GetBytes(id), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length],
            3 => [.. Encoding.ASCII.GetBytes(id), .. BigEndian(body.Length), 0, 0],
            _ => (byte[])[.. Encoding.ASCII.GetBytes(id), .. Syncsafe(body.Length), 0, 0],
        };
        return [.. head, .. body];
    }

    private static byte[] BigEndian(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, n);
        return b;
    }

    /// <summary>
    /// The first byte tells the reader how the text is encoded. Encoding 1 carries the
    /// little-endian byte order mark FF FE; encoding 2 is big-endian by definition and has none.
    /// </summary>
    private static byte[] Text(byte encoding, string text) => encoding switch
    {
        0 => [0, .. Encoding.Latin1.GetBytes(text)],
        1 => [1, 0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
        2 => [2, .. Encoding.BigEndianUnicode.GetBytes(text)],
        _ => [3, .. Encoding.UTF8.GetBytes(text)],
    };

    /// <summary>An ID3v2 tag (with some padding after its frames) in front of the tone's MPEG frames.</summary>
    private static byte[] Tagged(int version, params byte[][] frames)
    {
        // The 64 zero bytes are the padding. They count in the tag's size, but the ten-byte tag
        // header does not, so the MPEG frames begin exactly where header plus size ends.
        byte[] body = [.. frames.SelectMany(f => f), .. new byte[64]];
        return [.. "ID3"u8, (byte)version, 0, 0, .. Syncsafe(body.Length), .. body, .. File.ReadAllBytes(Fixture("tone1k-44k1-mono.mp3"))];
    }

    /// <summary>A tag whose last frame ends where the tag does, with no padding after it.</summary>
    private static byte[] Unpadded(byte[] frame) =>
        [.. "ID3"u8, 3, 0, 0, .. Syncsafe(frame.Length), .. frame, .. File.ReadAllBytes(Fixture("tone1k-44k1-mono.mp3"))];

    /// <summary>
    /// 220 characters, which must stay longer than TagText.MaxLength for the slices below to work
    /// and to show a cut. The expected titles are trimmed because the cut may fall on a space.
    /// </summary>
    private static readonly string longText = string.Concat(Enumerable.Repeat("Long title ", 20));

    /// <summary>
    /// The long first frames tell the size encodings apart. In 2.3 the 301-byte body is written 0,
    /// 0, 1, 45, which read as syncsafe would give 173 and land inside the frame. In 2.4 the
    /// 201-byte body is written 0, 0, 1, 73, which read as a plain number would give 329 and
    /// overshoot the title.
    /// </summary>
    public static TheoryData<string, byte[], string?> Mp3Tags => new()
    {
        // what the tag holds, the file, the title read
        { "2.3, Latin-1", Tagged(3, Frame(3, "TIT2", Text(0, "Boing é"))), "Boing é" },
        { "2.4, UTF-8", Tagged(4, Frame(4, "TIT2", Text(3, "Dörte's 日本 😀"))), "Dörte's 日本 😀" },
        { "2.3, UTF-16 little-endian", Tagged(3, Frame(3, "TIT2", Text(1, "Ärger"))), "Ärger" },
        { "2.3, UTF-16 big-endian by its mark", Tagged(3, Frame(3, "TIT2", [1, 0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("Ärger")])), "Ärger" },
        { "2.3, UTF-16 without a mark", Tagged(3, Frame(3, "TIT2", [1, .. Encoding.Unicode.GetBytes("Honk")])), "Honk" },
        { "2.4, UTF-16BE", Tagged(4, Frame(4, "TIT2", Text(2, "Quack"))), "Quack" },
        { "2.2, after another frame", Tagged(2, Frame(2, "TAL", Text(0, new string('a', 300))), Frame(2, "TT2", Text(0, "Old tag"))), "Old tag" },
        { "2.3, after a frame over 255 bytes", Tagged(3, Frame(3, "TALB", Text(0, new string('a', 300))), Frame(3, "TIT2", Text(0, "Third"))), "Third" },
        { "2.4, after a frame over 127 bytes", Tagged(4, Frame(4, "TALB", Text(3, new string('a', 200))), Frame(4, "TIT2", Text(3, "Fourth"))), "Fourth" },
        { "2.4, a long title", Tagged(4, Frame(4, "TIT2", Text(3, longText))), longText[..TagText.MaxLength].Trim() },
        { "2.4, a picture larger than what is read, after the title", Tagged(4, Frame(4, "TIT2", Text(3, "Pictured")), Frame(4, "APIC", new byte[100_000])), "Pictured" },
        { "a title that ends the tag, with no padding", Unpadded(Frame(3, "TIT2", Text(0, "Last"))), "Last" },
        { "several values", Tagged(3, Frame(3, "TIT2", Text(0, "First\0Second"))), "First" },
        { "spaces and a tab around it", Tagged(3, Frame(3, "TIT2", Text(0, "  \tSpaced\n "))), "Spaced" },
        { "an empty title", Tagged(3, Frame(3, "TIT2", [0])), null },
        { "no title frame", Tagged(3, Frame(3, "TALB", Text(0, "Album"))), null },
        { "a title after the padding", Tagged(3, Frame(3, "TALB", Text(0, "Album")), new byte[10], Frame(3, "TIT2", Text(0, "Lost"))), null },
        { "a frame larger than the tag", Tagged(3, [.. "TIT2"u8, .. BigEndian(5000), 0, 0, 0, .. "Cut"u8]), null },
        { "no tag", File.ReadAllBytes(Fixture("tone1k-44k1-mono.mp3")), null },
    };

    [Theory]
    [MemberData(nameof(Mp3Tags))]
    public void An_mp3s_title_comes_from_its_id3_tag_and_the_sound_reads_the_same(string tag, byte[] file, string? title)
    {
        // The label only names the case in the test results; the discard marks it as used.
        _ = tag;
        // The untagged fixture is the baseline: equal frame counts below show that the tag's bytes
        // were not taken for sound.
        var plain = Probe(File.ReadAllBytes(Fixture("tone1k-44k1-mono.mp3")), "mp3");
        var probe = Probe(file, "mp3");
        Assert.Equal(title, probe.Title);
        Assert.Equal((AudioFormat.Mp3, 1, 44100), (probe.Format, probe.Channels, probe.SampleRate));
        Assert.Equal(plain.Frames, probe.Frames);
    }

    /// <summary>
    /// In the last case the emoji takes two UTF-16 units, so a cut at MaxLength would keep only its
    /// first half. The expected title drops that half and ends one character short.
    /// </summary>
    public static TheoryData<string, string, string?> OpusTitles => new()
    {
        // what the title is, the TITLE comment's text, the title read
        { "plain", "Plain", "Plain" },
        { "control characters inside", "a\u0001b\u007Fc", "a b c" },
        { "only spaces", "   ", null },
        { "empty", "", null },
        { "longer than is kept", longText, longText[..TagText.MaxLength].Trim() },
        { "cut through a pair", new string('a', TagText.MaxLength - 1) + "😀", new string('a', TagText.MaxLength - 1) },
    };

    [Theory]
    [MemberData(nameof(OpusTitles))]
    public void An_opus_files_title_comes_from_its_comment_made_fit_to_show(string what, string comment, string? title)
    {
        _ = what;
        // Half a second at 48000 Hz must probe as 24000 frames, whatever the comment holds.
        var probe = Probe(SoundFileBytes.Opus(SoundFileBytes.Tone(0.5, 1, 48000), 1, comment), "opus");
        Assert.Equal(title, probe.Title);
        Assert.Equal(24000, probe.Frames);
    }

    /// <summary>
    /// Lengths inside a Vorbis comment block are little-endian, unlike the big-endian sizes of
    /// ID3v2 and of the FLAC block header.
    /// </summary>
    private static byte[] LittleEndian(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        return b;
    }

    /// <summary>
    /// Lays out the vendor's length and text, the number of comments, then each comment behind its
    /// own length. The vendor's length is counted in characters, so the vendor must be ASCII;
    /// comments are measured in UTF-8 bytes.
    /// </summary>
    private static byte[] Comments(string vendor, params string[] comments) =>
        [.. LittleEndian(vendor.Length), .. Encoding.UTF8.GetBytes(vendor), .. LittleEndian(comments.Length),
            .. comments.SelectMany(c => (byte[])[.. LittleEndian(Encoding.UTF8.GetByteCount(c)), .. Encoding.UTF8.GetBytes(c)])];

    /// <summary>
    /// Cutting the last 22 bytes removes the count (4), the length (4) and "ARTIST=Someone" (14),
    /// leaving only the vendor. A count that disagrees with what follows can then be written: 3
    /// with one comment present, or 1 with two.
    /// </summary>
    public static TheoryData<string, byte[], string?> FlacComments => new()
    {
        // what the comment block holds, the block, the title read
        { "the title after another comment, in lower case", Comments("tests", "ARTIST=Someone", "title=Lower"), "Lower" },
        { "a long vendor", Comments(new string('v', 300), "TITLE=Vendored"), "Vendored" },
        { "no title", Comments("tests", "ARTIST=Someone"), null },
        { "an empty title", Comments("tests", "TITLE="), null },
        { "fewer comments than it counts", [.. Comments("tests", "ARTIST=Someone")[..^22], .. LittleEndian(3), .. LittleEndian(14), .. "ARTIST=Someone"u8], null },
        { "a vendor longer than the block", [.. LittleEndian(5000), .. "tests"u8, .. LittleEndian(0)], null },
        { "a comment longer than the block", [.. LittleEndian(5), .. "tests"u8, .. LittleEndian(1), .. LittleEndian(5000), .. "TITLE=Cut"u8], null },
        { "a title past the comments it counts", [.. Comments("tests", "ARTIST=Someone")[..^22], .. LittleEndian(1), .. LittleEndian(14), .. "ARTIST=Someone"u8, .. LittleEndian(11), .. "TITLE=Extra"u8], null },
        { "too short to be a block", [1, 0, 0], null },
    };

    [Theory]
    [MemberData(nameof(FlacComments))]
    public void A_flac_files_title_comes_from_its_vorbis_comment_block(string what, byte[] block, string? title)
    {
        _ = what;
        // Without libFLAC there is no encoder to make the file, so the case passes without
        // checking anything.
        if (LibFlac.Missing != null) return;
        var flac = SoundFileBytes.Flac(SoundFileBytes.Tone(0.5, 1, 44100), 1, 44100)!;
        // The block goes right after STREAMINFO (fLaC, its 4-byte header, its 34 bytes), ahead of the encoder's own.
        byte[] header = [4, (byte)(block.Length >> 16), (byte)(block.Length >> 8), (byte)block.Length];
        // The top bit of a metadata block's first byte marks the last block. Clearing it on
        // STREAMINFO makes a reader go on to the inserted block, whose own type byte 4 (Vorbis
        // comment) leaves it clear so that the blocks after it are still reached.
        byte[] file = [.. flac[..4], (byte)(flac[4] & 0x7F), .. flac[5..42], .. header, .. block, .. flac[42..]];
        var probe = Probe(file, "flac");
        Assert.Equal(title, probe.Title);
        Assert.Equal(22050, probe.Frames);
    }
}
