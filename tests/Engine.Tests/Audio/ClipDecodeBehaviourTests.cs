using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>
/// Clips loaded encoded, as a caller sees them on an output that mixes in real time: the decoding runs on its own
/// thread while the sound plays, and what comes out is what the clip's 16-bit load plays, whole, at every overlap,
/// loop and replay, and for a damaged file too.
/// </summary>
public class ClipDecodeBehaviourTests
{
    /// <summary>An output whose frames the test pulls itself, one at a time, so a frame the decoder was late for can be told.</summary>
    private sealed class PulledOutput : AudioOutput
    {
        private readonly float[] frame = new float[2];

        public override string Name => "pulled";

        public AudioSystem? Audio { get; set; }

        protected override void Start() { }

        protected override void Stop() { }

        public void Pull(Span<float> frames) => Render(frames);

        /// <summary>
        /// The next <paramref name="frames"/> frames the voices play, leaving out each frame in which every voice was
        /// still waiting for its decoder: such a voice holds its place and goes on from it once the decoder catches up.
        /// Null when some voices waited and others did not, which happens when a test running beside this one pushes
        /// the shared decoding out of the cache between two of the plays.
        /// </summary>
        public float[]? Played(int frames, int voices)
        {
            var kept = new List<float>(frames * 2);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (kept.Count < frames * 2)
            {
                var starved = Audio!.StarvedBlocks;
                Render(frame);
                var waiting = Audio.StarvedBlocks - starved;
                if (waiting == 0)
                {
                    kept.AddRange(frame);
                    continue;
                }
                if (waiting != voices) return null;
                // Voices sharing one decoding wait together; a frame they all waited in holds nothing of theirs.
                Assert.Equal(0f, frame[0]);
                Assert.Equal(0f, frame[1]);
                Assert.True(DateTime.UtcNow < deadline, "the decoder never caught up with the voices");
                Thread.Yield();
            }
            return kept.ToArray();
        }
    }

    [Fact]
    public async Task An_ogg_whose_last_page_ends_the_sound_early_loads_probes_and_plays_to_that_end()
    {
        // The stereo tone's one sound page says it ends at frame 12000 though its packets decode 24000: NVorbis alone
        // spins for ever on such a file, so every way in must stop at the page's end.
        var bytes = File.ReadAllBytes(Fixture("tone1k-48k-stereo.ogg"));
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), 12000);
        bytes.AsSpan(last + 22, 4).Clear();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), SoundFileBytes.OggWriter.Crc(bytes[last..]));
        var path = Path.Combine(Path.GetTempPath(), $"short-granule-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(path, bytes);
        try
        {
            foreach (var (way, frames) in new (string, Func<long>)[]
            {
                ("compact load", () => AudioSystem.CreateOffline().LoadCompactClip(path).samples),
                ("encoded load, decoded whole", () => AudioSystem.CreateOffline().LoadEncodedClip(path).Samples.Length / 2),
                ("import probe", () => AudioProbe.Probe(path, 60).Frames),
            })
            {
                var run = Task.Run(frames);
                Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, $"the {way} never finished");
                Assert.Equal(12000, await run);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("fixture not found above the test's folder", name);
    }

    private static AudioSource[] Sources(HeadlessHost host, AudioClip clip, int voices, bool loop) =>
        Enumerable.Range(0, voices).Select(i =>
        {
            var s = host.World.CreateObject($"s{i}").AddComponent<AudioSource>();
            s.clip = clip;
            s.volume = 0.5f;
            s.loop = loop;
            return s;
        }).ToArray();

    /// <summary>What <paramref name="plays"/> rounds of <paramref name="voices"/> voices give, each round started together and heard for <paramref name="frames"/> frames.</summary>
    private static float[] Offline(AudioClip clip, int voices, bool loop, int plays, int frames)
    {
        var audio = AudioSystem.CreateOffline();
        using var host = AudioHosts.PlayingThrough(audio);
        var sources = Sources(host, clip, voices, loop);
        var all = new List<float>();
        for (var p = 0; p < plays; p++)
        {
            foreach (var s in sources) s.Play();
            all.AddRange(audio.Render(frames));
        }
        return all.ToArray();
    }

    private static float[] RealTime(string path, int voices, bool loop, int plays, int frames)
    {
        for (var attempt = 0; attempt < 5; attempt++)
            if (RealTimeOnce(path, voices, loop, plays, frames) is { } played) return played;
        Assert.Fail("the voices of one clip never waited for their decoder together");
        return [];
    }

    private static float[]? RealTimeOnce(string path, int voices, bool loop, int plays, int frames)
    {
        var output = new PulledOutput();
        using var audio = new AudioSystem(output);
        output.Audio = audio;
        using var host = AudioHosts.PlayingThrough(audio);
        var clip = audio.LoadEncodedClip(path);
        Assert.True(clip.IsEncoded);
        var sources = Sources(host, clip, voices, loop);
        var all = new List<float>();
        for (var p = 0; p < plays; p++)
        {
            foreach (var s in sources) s.Play();
            if (output.Played(frames, voices) is not { } played) return null;
            all.AddRange(played);
        }
        return all.ToArray();
    }

    public static TheoryData<string, int, bool, int> Plays => new()
    {
        // file, voices started together, looping, rounds of plays (a later round finds the clip decoded already)
        { "tone1k-48k-mono.ogg", 1, false, 1 },
        { "tone1k-48k-stereo.ogg", 1, false, 1 },
        { "tone1k-48k-stereo.ogg", 3, false, 1 },
        { "tone1k-48k-mono.ogg", 1, true, 1 },
        { "tone1k-48k-stereo.ogg", 2, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void An_encoded_clip_plays_in_real_time_what_its_compact_load_plays(string file, int voices, bool loop, int plays)
    {
        var path = Fixture(file);
        var compact = AudioSystem.CreateOffline().LoadCompactClip(path);
        // Past the clip's end, so a voice that ran on, or ended early, would show.
        var frames = loop ? compact.samples * 5 / 2 : compact.samples + 2000;
        var expected = Offline(compact, voices, loop, plays, frames);
        Assert.True(Signals.Peak(expected) > 0.1);
        Assert.Equal(expected, RealTime(path, voices, loop, plays, frames));
    }

    [Theory]
    [InlineData("tone1k-48k-mono.ogg", 1)]
    [InlineData("tone1k-48k-stereo.ogg", 2)]
    public void An_encoded_clip_holds_its_file_and_its_first_100_ms_in_16_bits_however_often_it_plays(string file, int channels)
    {
        var path = Fixture(file);
        var held = new FileInfo(path).Length + AudioSystem.OutputRate / 10 * channels * sizeof(short);
        var clip = AudioSystem.CreateOffline().LoadEncodedClip(path);
        Assert.Equal(held, clip.EncodedBytes);
        RealTime(path, 2, false, 2, clip.samples);
        Assert.Equal(held, clip.EncodedBytes);
    }

    [Fact]
    public void Several_clips_started_at_once_are_each_decoded_to_their_end()
    {
        var output = new PulledOutput();
        using var audio = new AudioSystem(output);
        output.Audio = audio;
        using var host = AudioHosts.PlayingThrough(audio);
        // Each load is a clip of its own, so each play needs a decoding of its own, all on the one decode thread.
        var clips = new[] { "tone1k-48k-stereo.ogg", "tone1k-48k-mono.ogg", "tone1k-48k-stereo.ogg", "tone1k-48k-mono.ogg", "tone1k-48k-stereo.ogg" }
            .Select(f => audio.LoadEncodedClip(Fixture(f))).ToArray();
        var sources = clips.SelectMany(c => Sources(host, c, 1, false)).ToArray();
        foreach (var s in sources) s.Play();
        var frame = new float[2];
        var played = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        do
        {
            output.Pull(frame);
            played++;
            Assert.True(DateTime.UtcNow < deadline, "a decoding never reached its clip's end");
        }
        while (audio.PlayingVoices > 0 || played < 10);
        // A voice waiting for its decoder holds its place, so the last one ends no sooner than the clips are long.
        Assert.InRange(played, clips[0].samples, int.MaxValue);
    }

    public static TheoryData<string, string, bool> Damaged => new()
    {
        // file, what happened to it, whether it still loads (a short file is one page of sound: cut, it holds none)
        { "tone1k-48k-mono.ogg", "junk after the end", true },
        { "tone1k-48k-stereo.ogg", "junk after the end", true },
        { "tone1k-48k-mono.ogg", "cut in half", false },
        { "tone1k-48k-stereo.ogg", "last page cut short", false },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_plays_in_real_time_what_its_compact_load_plays_or_fails_at_load(string file, string damage, bool loads)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        bytes = damage switch
        {
            "cut in half" => bytes[..(bytes.Length / 2)],
            "last page cut short" => bytes[..^40],
            _ => [.. bytes, .. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 >> 3))],
        };
        var path = Path.Combine(Path.GetTempPath(), $"decode-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(path, bytes);
        try
        {
            if (!loads)
            {
                // Refused whole, as the other loads refuse it, rather than kept to fail while it plays.
                Assert.Contains(path, Assert.Throws<AudioClipLoadException>(() => AudioSystem.CreateOffline().LoadEncodedClip(path)).Message);
                Assert.Throws<AudioClipLoadException>(() => AudioSystem.CreateOffline().LoadCompactClip(path));
                return;
            }
            var compact = AudioSystem.CreateOffline().LoadCompactClip(path);
            var frames = compact.samples + 2000;
            var expected = Offline(compact, 1, false, 1, frames);
            Assert.True(Signals.Peak(expected) > 0.1);
            Assert.Equal(expected, RealTime(path, 1, false, 1, frames));
            Assert.Equal(compact.Samples, AudioSystem.CreateOffline().LoadEncodedClip(path).Samples);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
