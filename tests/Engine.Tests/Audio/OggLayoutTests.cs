using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// The same Opus packets laid on Ogg pages in the other ways the format allows decode to the same sound and length,
/// from the start and after a jump in; an Ogg stream the reader cannot follow is refused with why.
/// </summary>
public class OggLayoutTests
{
    private const int PreSkip = 312;

    private const int Frame = 2880;

    private static readonly float[] Tone = SoundFileBytes.Tone(1, 2, 48000, hz: 300);

    // A second of stereo in 60 ms packets at a constant 128 kbit/s: 960 bytes, four lacing values each.
    private static readonly List<byte[]> Packets = SoundFileBytes.OpusPackets(Tone, 2, PreSkip, Frame, cbr: 128000);

    // Each packet's end; the last one's cuts the stream where the tone ends.
    private static readonly long[] Granules = [.. Enumerable.Range(1, Packets.Count).Select(p => p < Packets.Count ? p * (long)Frame : PreSkip + 48000L)];

    private static byte[] OnePacketAPage()
    {
        var ogg = SoundFileBytes.OpusHeaders(2, PreSkip);
        for (var p = 0; p < Packets.Count; p++) ogg.Page([Packets[p]], Granules[p], first: false, last: p == Packets.Count - 1);
        return ogg.ToArray();
    }

    private static byte[] Laid(string layout)
    {
        var ogg = SoundFileBytes.OpusHeaders(2, PreSkip);
        switch (layout)
        {
            case "ten packets a page":
                ogg.Laid(Packets, Granules, segments: 20);
                break;
            case "packets split across pages":
                ogg.Laid(Packets, Granules, segments: 3);
                break;
            case "all its packets on one page":
                ogg.Laid(Packets, Granules, segments: 255);
                break;
            case "an empty packet among them":
                ogg.Laid([.. Packets[..5], [], .. Packets[5..]], [.. Granules[..5], Granules[4], .. Granules[5..]], segments: 1);
                break;
            case "another stream's pages between its own and after its end":
                // Their granule positions lie far past this stream's end.
                for (var p = 0; p < Packets.Count; p++)
                {
                    ogg.Page([Packets[p]], Granules[p], first: false, last: p == Packets.Count - 1);
                    ogg.Page([Encoding.ASCII.GetBytes("another stream's packet")], 1_000_000_000L + p, first: false, last: false, serial: 0x0bad);
                }
                break;
            default:
                // After the last page: junk with a page header of this stream's but another version, and a header cut short at the very end.
                return [.. OnePacketAPage(), .. "OggS"u8, 1, 0, .. BitConverter.GetBytes(1_000_000_000L), .. BitConverter.GetBytes(0x5eed), .. new byte[40], .. "OggS"u8, 0, 0];
        }
        return ogg.ToArray();
    }

    [Theory]
    [InlineData("ten packets a page")]
    [InlineData("packets split across pages")]
    [InlineData("all its packets on one page")]
    [InlineData("an empty packet among them")]
    [InlineData("another stream's pages between its own and after its end")]
    [InlineData("junk after its last page")]
    public void Opus_packets_laid_on_pages_another_way_decode_to_the_same_sound(string layout)
    {
        float[] expected;
        using (var plain = AudioStreamReader.Open(new MemoryStream(OnePacketAPage()), AudioFormat.Opus)) expected = SampleReader.ReadAll(plain.Read, 2);
        Assert.Equal(48000 * 2, expected.Length);
        // The pre-skip dropped and the channels in their places: the tone itself, near enough, behind the encoder's own
        // delay of 312 frames (the packets were made with the tone behind 312 frames of silence already).
        var error = 0f;
        for (var i = 0; i < 960 * 2; i++) error = Math.Max(error, MathF.Abs(expected[PreSkip * 2 + i] - Tone[i]));
        Assert.InRange(error, 0, 0.05f);

        var bytes = Laid(layout);
        using (var reader = AudioStreamReader.Open(new MemoryStream(bytes), AudioFormat.Opus))
        {
            Assert.Equal(48000, reader.LengthFrames);
            Assert.Equal(expected, SampleReader.ReadAll(reader.Read, 2));
        }
        // Far enough in to jump to a page that ends a packet, then settle the decoder (with no such page before, decode
        // from the start).
        const int from = 33600;
        using (var reader = AudioStreamReader.Open(new MemoryStream(bytes), AudioFormat.Opus))
        {
            reader.Skip(from);
            var rest = SampleReader.ReadAll(reader.Read, 2);
            Assert.Equal(expected.Length - from * 2, rest.Length);
            var worst = 0f;
            for (var i = 0; i < rest.Length; i++) worst = Math.Max(worst, MathF.Abs(rest[i] - expected[from * 2 + i]));
            Assert.InRange(worst, 0, 2e-3f);
        }
    }

    [Theory]
    // what is wrong, the refusal
    [InlineData("a packet that never ends", "damaged (an Ogg packet larger than 1 MiB)")]
    [InlineData("a page header broken in the middle", "damaged (a damaged Ogg page header)")]
    [InlineData("cut inside a page header", "damaged (a damaged Ogg page header)")]
    public void An_ogg_stream_the_reader_cannot_follow_is_refused_with_why(string what, string reason)
    {
        var plain = OnePacketAPage();
        byte[] bytes;
        switch (what)
        {
            case "a packet that never ends":
                var ogg = SoundFileBytes.OpusHeaders(2, PreSkip);
                ogg.Laid([new byte[(1 << 20) + 1000]], [960], segments: 255);
                bytes = ogg.ToArray();
                break;
            case "a page header broken in the middle":
                bytes = plain;
                var page = plain.AsSpan(plain.Length / 2).IndexOf("OggS"u8) + plain.Length / 2;
                bytes[page + 3] = (byte)'s';
                break;
            default:
                bytes = plain[..(plain.AsSpan(plain.Length / 2).IndexOf("OggS"u8) + plain.Length / 2 + 20)];
                break;
        }
        var path = Path.Combine(Path.GetTempPath(), $"sb-ogglayout-{Guid.NewGuid():N}.opus");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(reason, Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, 60)).Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
