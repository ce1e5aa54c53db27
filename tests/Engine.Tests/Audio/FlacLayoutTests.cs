using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// FLAC files of every sample size libFLAC writes, with or without their STREAMINFO block, are probed for what they
/// hold; those with more than two channels, or whose frames change their channels, are refused with why. (libFLAC tells
/// the channels only once a frame is decoded, so the refusal comes from the first frame, STREAMINFO or not.)
/// </summary>
public class FlacLayoutTests
{
    private const int Rate = 44100;

    /// <summary>Half a second of tone at <paramref name="bits"/> bits, its level 0.5.</summary>
    private static byte[]? Tone(int channels, int bits = 16) => SoundFileBytes.Flac(SoundFileBytes.Tone(0.5, channels, Rate), channels, Rate, bits);

    /// <summary>Where the audio frames start: after fLaC and every metadata block.</summary>
    private static int FramesStart(byte[] flac)
    {
        var at = 4;
        while (true)
        {
            var last = (flac[at] & 0x80) != 0;
            at += 4 + (flac[at + 1] << 16 | flac[at + 2] << 8 | flac[at + 3]);
            if (last) return at;
        }
    }

    /// <summary>fLaC and the blocks after STREAMINFO (its 4-byte header and 34 bytes), then the frames.</summary>
    private static byte[] WithoutStreamInfo(byte[] flac) => [.. flac[..4], .. flac[42..]];

    /// <summary>STREAMINFO, a PICTURE block larger than 64 KiB, a VORBIS_COMMENT block with a title, the frames.</summary>
    private static byte[] BehindAPicture(byte[] flac)
    {
        const int picture = 100 * 1024;
        var comments = SoundFileBytes.VorbisComment("", "Behind a picture");
        return [.. flac[..4], (byte)(flac[4] & 0x7F), .. flac[5..42], 6, picture >> 16, (picture >> 8) & 0xFF, picture & 0xFF, .. new byte[picture],
            0x84, 0, (byte)(comments.Length >> 8), (byte)comments.Length, .. comments, .. flac[FramesStart(flac)..]];
    }

    private static byte[]? Make(string what) => what switch
    {
        "three channels" => Tone(3),
        "mono frames, then stereo ones" => Tone(1) is { } mono && Tone(2) is { } stereo ? [.. mono, .. stereo[FramesStart(stereo)..]] : null,
        "no STREAMINFO" => Tone(1) is { } f ? WithoutStreamInfo(f) : null,
        "a 100 KiB picture before its comments" => Tone(1) is { } f ? BehindAPicture(f) : null,
        "cut inside its headers" => Tone(1) is { } f ? f[..30] : null,
        "its headers and no frames" => Tone(1) is { } f ? f[..FramesStart(f)] : null,
        _ => Tone(1, int.Parse(what.Split('-')[0])),
    };

    public static TheoryData<string, string?> Files => new()
    {
        // the file, why it is refused (null: taken; the title is "Behind a picture" where it has one)
        { "three channels", "damaged (the FLAC stream changes its channels or has more than two)" },
        { "mono frames, then stereo ones", "damaged (the FLAC stream changes its channels or has more than two)" },
        { "no STREAMINFO", null },
        { "4-bit", null },
        { "24-bit", null },
        { "32-bit", null },
        { "a 100 KiB picture before its comments", null },
        { "cut inside its headers", "damaged (the FLAC headers are damaged)" },
        { "its headers and no frames", "damaged (the FLAC stream holds no audio frames)" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_flac_file_is_taken_for_what_it_holds_or_refused_with_why(string what, string? reason)
    {
        if (LibFlac.Missing != null || Make(what) is not { } bytes) return;
        var path = Path.Combine(Path.GetTempPath(), $"sb-flaclayout-{Guid.NewGuid():N}.flac");
        File.WriteAllBytes(path, bytes);
        try
        {
            if (reason is null)
            {
                var probe = AudioProbe.Probe(path, 60);
                Assert.Equal((1, Rate, (long)(0.5 * Rate)), (probe.Channels, probe.SampleRate, probe.Frames));
                Assert.Equal(what.Contains("picture") ? "Behind a picture" : null, probe.Title);
                // Four bits hold the tone's peaks of 0.5 as 3/8.
                Assert.All(probe.Peaks, p => Assert.InRange(p, 0.37f, 0.55f));
            }
            else Assert.Equal(reason, Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, 60)).Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
