using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>What an Opus file's header says and the player honours: its output gain, and what it refuses to play.</summary>
public class OpusHeadTests
{
    /// <summary>A tone in Ogg Opus whose OpusHead packet (the first page: 27 bytes, one lacing value, 19 bytes) is changed by <paramref name="change"/>.</summary>
    private static byte[] WithHead(Action<byte[]> change)
    {
        var file = SoundFileBytes.Opus(SoundFileBytes.Tone(0.5, 1, 48000, hz: 1000), 1);
        var head = file[28..47];
        change(head);
        var page = new SoundFileBytes.OggWriter();
        page.Page([head], 0, first: true, last: false);
        return [.. page.ToArray(), .. file[47..]];
    }

    [Theory]
    // the output gain in dB, as the header holds it (Q7.8)
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-12)]
    public void The_output_gain_in_the_header_sets_the_level(double db)
    {
        var audio = AudioSystem.CreateOffline();
        var plain = audio.LoadClip(WithHead(_ => { }), "plain.opus");
        var gained = audio.LoadClip(WithHead(h => BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(16), (short)Math.Round(db * 256))), "gained.opus");
        Assert.Equal(plain.samples, gained.samples);
        Assert.Equal(db, Signals.SineDbfs(gained.Samples) - Signals.SineDbfs(plain.Samples), 0.05);
    }

    [Theory]
    // what is changed in the header, what the refusal says
    [InlineData("a channel mapping family", "channel mapping family 1")]
    [InlineData("three channels", "3 channels")]
    public void A_header_the_player_cannot_honour_is_refused_with_why(string change, string reason)
    {
        var file = WithHead(h =>
        {
            switch (change)
            {
                case "a channel mapping family": h[18] = 1; break;
                default: h[9] = 3; break;
            }
        });
        var path = Path.Combine(Path.GetTempPath(), $"sb-opushead-{Guid.NewGuid():N}.opus");
        File.WriteAllBytes(path, file);
        try
        {
            var e = Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, 60));
            Assert.Contains(reason, e.Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
