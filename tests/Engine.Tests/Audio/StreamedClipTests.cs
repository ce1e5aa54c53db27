using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Sounds streamed from disk as they play: a long one plays through holding no more than its ring, sample for sample
/// as its whole decoding; trim, gain and loop cut and repeat it as they do a clip held in memory; the disk falling
/// behind costs silence in time, never a shift; a file removed mid-play ends its voice with one line in the log.
/// </summary>
public sealed class StreamedClipTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("streamed-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Wav(string name, double seconds, int channels, int rate) =>
        LongWav.Write(Path.Combine(folder, name), (long)(seconds * rate), channels, rate);

    private static AudioClip Streamed(string path, int channels, int rate, double seconds) =>
        AudioClip.Streamed("s", new StreamedClip(path, FormatOf(path), channels, rate, 0, (int)Math.Round(seconds * AudioSystem.OutputRate), 1f));

    private static AudioFormat FormatOf(string path) => Path.GetExtension(path) switch
    {
        ".ogg" => AudioFormat.Vorbis,
        ".opus" => AudioFormat.Opus,
        ".mp3" => AudioFormat.Mp3,
        ".flac" => AudioFormat.Flac,
        _ => AudioFormat.Wav,
    };

    private string Make(string file, int channels, int rate) => Path.GetExtension(file) switch
    {
        ".ogg" => FixtureAbove(file),
        ".opus" => Put(file, SoundFileBytes.Opus(SoundFileBytes.Tone(4, channels, 48000, hz: 300), channels)),
        // Ten copies of a half-second file: five seconds of frames to jump into.
        ".mp3" => LongSoundFiles.Mp3(Path.Combine(folder, file), FixtureAbove(file), 0.5, 5),
        // Where libFLAC is missing (CI installs it), a WAV stands in under the name.
        ".flac" => SoundFileBytes.Flac(SoundFileBytes.Tone(4, channels, rate, hz: 300), channels, rate) is { } flac ? Put(file, flac) : Wav(file + ".wav", 4, channels, rate),
        _ => Wav(file, 2, channels, rate),
    };

    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (float[] Mix, AudioSystem Audio) Play(AudioClip clip, int frames, bool loop = false)
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        var s = host.World.CreateObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.Play();
        return (audio.Render(frames), audio);
    }

    [Fact]
    public void A_twenty_minute_file_plays_through_holding_only_its_ring_and_matches_its_whole_decoding()
    {
        const int rate = AudioSystem.OutputRate;
        const int seconds = 20 * 60;
        // Sparse: silence but for the seconds checked, so making the file costs next to nothing.
        var checkedSeconds = new[] { 0, 601, seconds - 1 };
        var path = LongWav.Write(Path.Combine(folder, "long.wav"), (long)seconds * rate, 1, rate, sparse: true);
        foreach (var s in checkedSeconds) LongWav.Fill(path, (long)s * rate, rate, 1, rate);
        var audio = AudioSystem.CreateOffline();
        var clip = audio.LoadPlayableClip(path, seconds);
        Assert.True(clip.IsStreamed);
        Assert.Equal(seconds * rate, clip.samples);

        using var host = AudioHosts.PlayingThrough(audio);
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        var second = new float[rate * 2];
        long most = 0;
        for (var s = 0; s <= seconds; s++)
        {
            audio.Render(second);
            most = Math.Max(most, audio.StreamedBytes);
            if (!checkedSeconds.Contains(s)) continue;
            // The whole file's decoding at 48 kHz is its samples themselves.
            for (var k = 0; k < rate; k += 997)
            {
                var expected = LongWav.Value((long)s * rate + k, 0, rate) / 32768f;
                Assert.Equal((expected, expected), (second[k * 2], second[k * 2 + 1]));
            }
        }
        Assert.InRange(most, 1, (long)StreamedPcm.Capacity * sizeof(float));
        Assert.Equal(0, audio.PlayingVoices);
        Assert.Equal(0, audio.StreamUnderruns);
        Assert.True(AudioHosts.WaitUntil(() => audio.StreamedBytes == 0), "the ring is given back once the voice ends");
    }

    public static TheoryData<string, int, int, double, double, float, bool, float> Excerpts => new()
    {
        // file, channels, rate, trim start and end (s), gain, loop, the largest difference allowed
        { "stereo.wav", 2, 48000, 0, 0, 1f, false, 1e-6f },
        { "stereo.wav", 2, 48000, 0.5, 0.7, 1f, false, 1e-6f },
        { "stereo.wav", 2, 48000, 0.25, 1.0, 2.5f, true, 1e-6f },
        { "mono.wav", 1, 48000, 1.2, 0.1, 0.5f, true, 1e-6f },
        // Resampled: a loop starts the conversion afresh, as the whole clip's own start does.
        { "44k.wav", 1, 44100, 0, 0, 1f, true, 1e-6f },
        { "44k-stereo.wav", 2, 44100, 0, 0, 1f, true, 1e-6f },
        { "tone1k-48k-stereo.ogg", 2, 48000, 0.1, 0.05, 1f, false, 1e-6f },
        { "tone.opus", 1, 48000, 0.05, 0, 1f, false, 1e-6f },
        // Far enough in that the file jumps near the trim start from its page or frame headers, then decodes up to
        // it: MP3 to within the float rounding of its filters; Opus's decoder, started afresh, settles close to it but
        // not onto it.
        { "tone.opus", 2, 48000, 2.3, 0.5, 1f, true, 2e-3f },
        { "tone1k-44k1-mono.mp3", 1, 44100, 2.2, 0.5, 1f, true, 1e-5f },
        // lame made the stereo one at 32 kHz; from its start, as a trim start elsewhere starts the conversion afresh there.
        { "tone1k-44k1-stereo.mp3", 2, 32000, 0, 0.5, 1f, true, 1e-5f },
        // libFLAC's own seek lands on the sample.
        { "tone.flac", 2, 48000, 2.3, 0.5, 1f, true, 1e-6f },
    };

    [Theory]
    [MemberData(nameof(Excerpts))]
    public void A_streamed_excerpt_plays_as_the_same_excerpt_held_in_memory(string file, int channels, int rate, double trimStart, double trimEnd, float gain, bool loop, float most)
    {
        var path = Make(file, channels, rate);
        var memory = AudioSystem.CreateOffline().LoadClip(path);
        var streamed = Streamed(path, channels, rate, memory.length);
        Assert.Equal(memory.samples, streamed.samples);
        var start = (int)(trimStart * AudioSystem.OutputRate);
        var end = memory.samples - (int)(trimEnd * AudioSystem.OutputRate);
        var a = memory.Excerpt(start, end, gain);
        var b = streamed.Excerpt(start, end, gain);
        Assert.True(b.IsStreamed);
        Assert.Equal(a.samples, b.samples);
        var frames = loop ? a.samples * 5 / 2 : a.samples + 1000;
        var (expected, _) = Play(a, frames, loop);
        var (actual, audio) = Play(b, frames, loop);
        Assert.True(Signals.Peak(expected) > 0.1);
        var worst = 0f;
        for (var i = 0; i < expected.Length; i++) worst = Math.Max(worst, MathF.Abs(expected[i] - actual[i]));
        Assert.InRange(worst, 0, most);
        Assert.Equal(loop ? 1 : 0, audio.PlayingVoices);
    }

    [Fact]
    public void A_disk_that_falls_behind_costs_silence_in_time_and_the_sound_goes_on_where_it_should_be()
    {
        var path = Wav("slow.wav", 3, 1, 48000);
        var clip = new StreamedClip(path, AudioFormat.Wav, 1, 48000, 0, 3 * 48000, 1f);
        var ledger = new StreamLedger();
        var voice = new Voice();
        // Filled by hand, not by the worker: this test is the disk.
        var pcm = new StreamedPcm(clip, voice, ledger, waitForData: false);
        var renderer = new AudioRenderer();
        renderer.Post(new VoiceCommand(voice, null, 1, 1, Stream: pcm));
        var scratch = new float[StreamedPcm.PieceFrames * 2];
        var block = new float[StreamedPcm.PieceFrames * 2];
        float Source(long frame) => LongWav.Value(frame, 0, 48000) / 32768f;

        // Before its first piece the voice waits, silent, and nothing counts as behind.
        renderer.Render(block);
        Assert.All(block, s => Assert.Equal(0f, s));
        Assert.Equal((0L, 0L), (pcm.Played, ledger.Underruns));

        pcm.Fill(scratch);
        renderer.Render(block);
        Assert.Equal(Source(1000), block[2000], 6);
        // Nothing decoded for the next piece: silence, counted, and the play moves on.
        renderer.Render(block);
        Assert.All(block, s => Assert.Equal(0f, s));
        Assert.True(ledger.Underruns > 0);
        Assert.Equal(2L * StreamedPcm.PieceFrames, pcm.Played);
        // The disk catches up: what the mixer passed over is dropped, and the sound goes on in time.
        pcm.Fill(scratch);
        pcm.Fill(scratch);
        renderer.Render(block);
        Assert.Equal(Source(2 * StreamedPcm.PieceFrames + 1000), block[2000], 6);
        Assert.Equal(Source(2 * StreamedPcm.PieceFrames + 4000), block[8001], 6);
        pcm.Release();
        pcm.Dispose();
        Assert.Equal(0, ledger.Bytes);
    }

    [Theory]
    // seconds played of a two-second sound, whether it loops, where it is then
    [InlineData(1.25, false, 1.25)]
    [InlineData(5.5, true, 1.5)]
    public void A_streamed_sound_tells_where_it_is_playing(double played, bool loop, double at)
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.clip = Streamed(Wav("where.wav", 2, 1, 48000), 1, 48000, 2);
        source.loop = loop;
        source.Play();
        audio.Render((int)(played * AudioSystem.OutputRate));
        host.Run(0.01);
        Assert.True(source.isPlaying);
        Assert.Equal(at, source.time, 2);
    }

    [Theory]
    [InlineData("deleted", "the file was removed")]
    [InlineData("cut short", "end of the stream")]
    [InlineData("replaced at another rate, then played again", "the file changed since it was loaded")]
    public void A_file_that_goes_away_or_breaks_mid_play_ends_the_voice_with_one_line_in_the_log(string what, string reason)
    {
        var path = Wav("going.wav", 20, 1, 8000);
        var audio = AudioSystem.CreateOffline();
        var log = new MemoryLog();
        audio.Log = log;
        using var host = AudioHosts.PlayingThrough(audio);
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.clip = Streamed(path, 1, 8000, 20);
        source.Play();
        audio.Render(AudioSystem.OutputRate);
        Assert.Equal(1, audio.PlayingVoices);
        switch (what)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "cut short":
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(44 + 8000 * 2 * 5);
                break;
            default:
                File.Delete(path);
                Wav("going.wav", 20, 1, 16000);
                source.Play();
                break;
        }
        var rest = audio.Render(AudioSystem.OutputRate * 10);
        Assert.Equal(0, audio.PlayingVoices);
        Assert.All(rest[^AudioSystem.OutputRate..], s => Assert.Equal(0f, s));
        host.Run(0.1);
        host.Run(0.1);
        // Other tests' clip decodings fail on purpose, and those are counted for the whole process: only this file's lines count.
        var line = Assert.Single(log.Lines(LogLevel.Error), l => l.Contains(path));
        Assert.Contains(reason, line);
    }

    private static string FixtureAbove(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("fixture not found above the test's folder", name);
    }
}
