using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Clips kept encoded and decoded as they play: they sound as their 16-bit loads do, the decode thread fills a play
/// from the head on, the mixer never reads past what is decoded, the cache stays within its size, and a decoding
/// that fails leaves silence rather than garbage.
/// </summary>
public class EncodedClipTests
{
    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("fixture not found above the test's folder", name);
    }

    private static float[] MixOffline(AudioClip clip, int frames, bool loop = false, int voices = 1)
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        for (var i = 0; i < voices; i++)
        {
            var s = host.World.CreateObject("s").AddComponent<AudioSource>();
            s.clip = clip;
            s.volume = 0.5f;
            s.loop = loop;
            s.Play();
        }
        return audio.Render(frames);
    }

    [Theory]
    [InlineData("tone1k-48k-mono.ogg", 1)]
    [InlineData("tone1k-48k-stereo.ogg", 2)]
    public void An_encoded_clip_holds_and_mixes_what_its_compact_load_does(string file, int channels)
    {
        var path = Fixture(file);
        var audio = AudioSystem.CreateOffline();
        var compact = audio.LoadCompactClip(path);
        var encoded = audio.LoadEncodedClip(path);
        Assert.True(encoded.IsEncoded);
        Assert.Equal((compact.name, channels, compact.frequency, compact.samples), (encoded.name, encoded.channels, encoded.frequency, encoded.samples));
        Assert.Equal(compact.Samples, encoded.Samples);
        // Held: the file and the head, far less than the decoded clip.
        Assert.InRange(encoded.EncodedBytes, 1, (long)encoded.samples * channels * sizeof(short) / 2);
        foreach (var (loop, voices) in new[] { (false, 1), (false, 3), (true, 1) })
        {
            var length = compact.samples * 5 / 2;
            var expected = MixOffline(compact, length, loop, voices);
            Assert.True(Signals.Peak(expected) > 0.1);
            Assert.Equal(expected, MixOffline(encoded, length, loop, voices));
        }
    }

    [Fact]
    public void Only_an_ogg_file_at_the_output_rate_stays_encoded()
    {
        var audio = AudioSystem.CreateOffline();
        Assert.False(audio.LoadEncodedClip(Fixture("tone1k-44k1-mono.ogg")).IsEncoded);
        Assert.False(audio.LoadEncodedClip(Fixture("tone1k-44k1-mono.mp3")).IsEncoded);
        var resampled = audio.LoadEncodedClip(Fixture("tone1k-44k1-stereo.ogg"));
        Assert.Equal(audio.LoadCompactClip(Fixture("tone1k-44k1-stereo.ogg")).Samples, resampled.Samples);
    }

    [Theory]
    [InlineData("empty.ogg", new byte[0], "empty")]
    [InlineData("bad.ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0 }, "Ogg Vorbis decoding failed")]
    public void A_file_that_cannot_be_decoded_fails_at_load(string name, byte[] data, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), $"encoded-{Guid.NewGuid():N}-{name}");
        File.WriteAllBytes(path, data);
        try
        {
            var e = Assert.Throws<AudioClipLoadException>(() => AudioSystem.CreateOffline().LoadEncodedClip(path));
            Assert.Contains(path, e.Message);
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_decode_thread_fills_a_play_from_the_head_on_with_the_loaded_samples()
    {
        var path = Fixture("tone1k-48k-stereo.ogg");
        var expected = AudioSystem.CreateOffline().LoadCompactClip(path).Samples;
        var clip = AudioSystem.LoadEncodedClip(path, new DecodedClipCache(DecodedClipCache.DefaultCapacityBytes));
        var (_, _, scale, decoded) = clip.ForMixer();
        Assert.NotNull(decoded);
        // The head is there before the worker has done anything.
        Assert.True(decoded.Ready >= EncodedPcm.HeadFrames);
        Assert.True(AudioHosts.WaitUntil(() => decoded.Complete), "the decoding never completed");
        Assert.Equal(expected, decoded.ToArray().Select(s => s * scale).ToArray());
    }

    [Theory]
    // the clip (half a second at 48 kHz), its channels: a stereo decoding holds twice the bytes
    [InlineData("tone1k-48k-mono.ogg", 1)]
    [InlineData("tone1k-48k-stereo.ogg", 2)]
    public void The_last_clips_played_stay_decoded_within_the_cache_size_until_a_calm(string file, int channels)
    {
        var path = Fixture(file);
        var one = 24000 * channels * sizeof(short);
        long now = 0;
        var cache = new DecodedClipCache(2 * one, () => now);
        var clips = Enumerable.Range(0, 3).Select(_ => AudioSystem.LoadEncodedClip(path, cache)).ToArray();
        Assert.Equal(24000, clips[0].samples);
        DecodedPcm Play(int i) => clips[i].ForMixer(decodeHere: true).Decoded!;

        var first = Play(0);
        Assert.Same(first, Play(0)); // a replay, or an overlapping play, shares the decoding
        var second = Play(1);
        Play(2); // pushes out the least recently played: the first
        Assert.Equal(2 * one, cache.Bytes);
        Assert.Same(second, Play(1));
        var again = Play(0);
        Assert.NotSame(first, again);
        Assert.Equal(2 * one, cache.Bytes);

        // A calm empties it: a burst of taps leaves no decoded samples behind.
        now += DecodedClipCache.CalmMilliseconds - 1;
        cache.DropIfCalm();
        Assert.Same(again, Play(0));
        now += DecodedClipCache.CalmMilliseconds;
        cache.DropIfCalm();
        Assert.Equal(0, cache.Bytes);
        Assert.NotSame(again, Play(0));

        // A clip larger than the whole cache still plays; it is just not kept.
        var tiny = new DecodedClipCache(one / 2);
        var big = AudioSystem.LoadEncodedClip(path, tiny);
        Assert.True(big.ForMixer(decodeHere: true).Decoded!.Complete);
        Assert.Equal(0, tiny.Bytes);
    }

    [Fact]
    public void A_voice_that_catches_up_with_its_decoder_is_silent_until_more_is_decoded_and_is_counted()
    {
        // Long enough to span pieces, so a block crosses from one piece to the next.
        const int frames = DecodedPcm.PieceSamples * 2 + 1000;
        var ready = DecodedPcm.PieceSamples + 64;
        var head = Enumerable.Repeat((short)10000, EncodedPcm.HeadFrames).ToArray();
        var pcm = new DecodedPcm(head, frames, 1);
        float[] Level(float v, int n) => Enumerable.Repeat(v, n).ToArray();
        pcm.Write(EncodedPcm.HeadFrames, Level(10000, ready - EncodedPcm.HeadFrames), 1);
        // Written but not published, as a decoder midway: the mixer must not play it.
        pcm.Write(ready, Level(-32767, frames - ready), 1);
        pcm.Publish(ready);

        var renderer = new AudioRenderer();
        var voice = new Voice { RequestSeq = 1, RequestPlaying = true };
        renderer.Post(new VoiceCommand(voice, null, 1, 1, null, 1f / short.MaxValue, pcm));
        var first = new float[(ready + 3 * AudioRenderer.BlockFrames) * 2];
        renderer.Render(first);
        Assert.All(first[..(ready * 2)], s => Assert.Equal(10000f / short.MaxValue, s, 0.0001f));
        Assert.All(first[(ready * 2)..], s => Assert.Equal(0f, s));
        Assert.True(renderer.StarvedBlocks >= 3);
        Assert.True(voice.Playing);
        Assert.Equal(ready, voice.Position);

        // The decoder catches up: the voice goes on from where it stopped and ends at the clip's end.
        pcm.Write(ready, Level(20000, frames - ready), 1);
        pcm.Publish(frames);
        var starved = renderer.StarvedBlocks;
        var rest = new float[(frames - ready + AudioRenderer.BlockFrames) * 2];
        renderer.Render(rest);
        Assert.All(rest[..((frames - ready) * 2)], s => Assert.Equal(20000f / short.MaxValue, s, 0.0001f));
        Assert.All(rest[((frames - ready) * 2)..], s => Assert.Equal(0f, s));
        Assert.False(voice.Playing);
        Assert.Equal(starved, renderer.StarvedBlocks);
    }

    [Fact]
    public void A_decoding_that_breaks_off_leaves_silence_not_garbage()
    {
        var path = Fixture("tone1k-48k-mono.ogg");
        var data = File.ReadAllBytes(path);
        var samples = AudioSystem.CreateOffline().LoadClip(path).Samples;
        var failures = AudioSystem.DecodeFailures;
        // The bytes kept lose their second half, as a file damaged after load would: the decoder ends or throws early.
        var cut = EncodedPcm.Create(data[..(data.Length / 2)], samples, 1, new DecodedClipCache(0));
        var pcm = cut.Start(decodeHere: true);
        Assert.True(pcm.Complete);
        var whole = pcm.ToArray();
        Assert.Equal(samples.Length, whole.Length);
        Assert.Contains(whole[..EncodedPcm.HeadFrames], s => s != 0);
        Assert.All(whole[^1000..], s => Assert.Equal(0, s));

        // Bytes that are no Vorbis stream at all: the head still plays, the rest is silence, and the failure is counted.
        var garbage = EncodedPcm.Create(new byte[data.Length], samples, 1, new DecodedClipCache(0)).Start(decodeHere: true);
        Assert.True(garbage.Complete);
        Assert.All(garbage.ToArray()[EncodedPcm.HeadFrames..], s => Assert.Equal(0, s));
        Assert.True(AudioSystem.DecodeFailures > failures);
    }

    [Fact]
    public void A_decoding_that_fails_while_playing_is_logged_as_the_world_steps()
    {
        var path = Fixture("tone1k-48k-mono.ogg");
        var samples = AudioSystem.CreateOffline().LoadClip(path).Samples;
        var audio = AudioSystem.CreateOffline();
        var log = new MemoryLog();
        audio.Log = log;
        using var host = AudioHosts.PlayingThrough(audio);
        host.Run(0.1);
        Assert.Empty(log.Lines(LogLevel.Error));
        EncodedPcm.Create(new byte[100], samples, 1, new DecodedClipCache(0)).Start(decodeHere: true);
        host.Run(0.1);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("A sound failed to decode while playing"));
    }
}
