using Engine;
using Engine.Audio;
using Engine.Tests.Audio;

namespace SoundBoard.Tests.Library;

/// <summary>
/// Sounds far longer than a board's: the import takes them (up to its cap) with their true length and a waveform, and
/// the library plays them streamed from disk with every setting a short sound has.
/// </summary>
public class LongSoundTests
{
    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }

    public static TheoryData<string, double, double> LongFiles => new()
    {
        // file, its length as made (s), the least the import may find (s)
        // Read through whole.
        { "eleven minutes.wav", 11 * 60, 11 * 60 },
        // Past the whole read: the length from the headers, the waveform from a look here and there.
        { "half an hour.wav", 30 * 60, 30 * 60 },
        { "an hour.opus", 3600, 3600 },
        { "half an hour.flac", 30 * 60, 30 * 60 },
        // Each copy of the half-second fixture brings its encoder's padding, so the file runs somewhat longer.
        { "an hour.mp3", 3600, 3600 },
    };

    [Theory]
    [MemberData(nameof(LongFiles))]
    public void A_sound_longer_than_ten_minutes_is_added_with_its_length_and_waveform(string name, double seconds, double least)
    {
        using var folder = new LibraryFolder();
        Directory.CreateDirectory(folder.Source);
        var path = Path.Combine(folder.Source, name);
        switch (Path.GetExtension(name))
        {
            case ".wav": LongWav.Write(path, (long)(seconds * 1000), 1, 1000); break;
            case ".opus": LongSoundFiles.Opus(path, seconds); break;
            case ".flac":
                // A WAV stands in where libFLAC is missing (CI installs it).
                if (SoundFileBytes.Flac(SoundFileBytes.Tone(seconds, 1, 1000, hz: 50), 1, 1000) is { } flac) File.WriteAllBytes(path, flac);
                else LongWav.Write(path, (long)(seconds * 1000), 1, 1000);
                break;
            default: LongSoundFiles.Mp3(path, Fixture("tone1k-44k1-mono.mp3"), 0.5, seconds); break;
        }
        using var store = folder.Open();
        var summary = new LibraryImporter(store, folder.Log).Import([path]);

        var sound = Assert.Single(summary.Added);
        Assert.InRange(sound.length, least, least * 1.12);
        Assert.Equal(AudioProbe.PeakCount, sound.peaks.Length);
        Assert.All(sound.peaks, p => Assert.InRange(p, 5, 100));
        if (name.EndsWith(".wav"))
        {
            // The sweep's loudness comes and goes over 97 s: the waveform shows it.
            Assert.True(sound.peaks.Max() - sound.peaks.Min() > 15, string.Join(",", sound.peaks));
        }
    }

    /// <summary>A minute of 8 kHz mono, far over what is held decoded: its first half at 0.1, the rest at 0.4.</summary>
    private static byte[] LongTwoLevels()
    {
        var samples = SoundFileBytes.Tone(60, 1, 8000, 440, 0.1f);
        for (var i = samples.Length / 2; i < samples.Length; i++) samples[i] *= 4;
        return WavBytes.Encode(samples, 1, 8000, 16);
    }

    [Theory]
    [MemberData(nameof(LibraryBoardTests.Modes), MemberType = typeof(LibraryBoardTests))]
    public void A_streamed_sound_keeps_its_play_mode(PlayMode mode, int presses, int playing)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("long.wav", LongTwoLevels()));
        var sound = f.Store!.Sounds[0];
        sound.playMode = mode;
        f.Until(() => f.Player.Load(sound).IsCompleted);
        Assert.True(f.Player.Load(sound) is { IsCompletedSuccessfully: true, Result.IsStreamed: true });
        for (var i = 0; i < presses; i++)
        {
            f.Player.Press(sound);
            f.Host.Run(0.2);
        }
        Assert.Equal(playing, f.World.Audio.PlayingVoices);
        // The stream worker gives a stopped play's ring back on its next look.
        if (playing > 0) Assert.True(f.World.Audio.StreamedBytes > 0);
        else f.Until(() => f.World.Audio.StreamedBytes == 0);
    }

    public static TheoryData<float, double, float> Settings => new()
    {
        // volume (dB), trim start (s), the level heard
        { 0, 0, 0.1f },
        { 0, 30, 0.4f },
        { 6, 30, 0.8f },
        { -20, 30, 0.04f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_streamed_sound_plays_from_its_trim_at_its_volume(float db, double trimStart, float heard)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("long.wav", LongTwoLevels()));
        var sound = f.Store!.Sounds[0];
        sound.volume = db;
        sound.trimStart = trimStart;
        f.Until(() => f.Player.Load(sound).IsCompleted);
        f.World.Audio.StartRecording();
        f.Player.Press(sound);
        f.Host.Run(0.5);
        var peak = f.World.Audio.StopRecording().Max(MathF.Abs);
        Assert.InRange(peak, heard * 0.95f, heard * 1.05f);
    }

    [Fact]
    public void A_streamed_loop_goes_round_its_trimmed_stretch_until_stop_all_fades_it_and_its_ring_is_given_back()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("long.wav", LongTwoLevels()));
        var sound = f.Store!.Sounds[0];
        sound.loop = true;
        sound.trimStart = 29;
        sound.trimEnd = 29;
        f.Until(() => f.Player.Load(sound).IsCompleted);
        f.World.Audio.StartRecording();
        f.Player.Press(sound);
        f.Host.Run(6.5);
        var heard = f.World.Audio.StopRecording();
        Assert.Equal(1, f.World.Audio.PlayingVoices);
        // Each pass of the 2 s stretch plays its quiet second then its loud one: three passes, three loud seconds.
        var loudSeconds = Enumerable.Range(0, 6).Count(s => heard.Skip(s * 96000).Take(96000).Max(MathF.Abs) > 0.3f);
        Assert.Equal(3, loudSeconds);

        f.Host.PressKey(Key.Period, KeyModifiers.Control);
        f.Host.Run(1.5);
        Assert.Equal(0, f.World.Audio.PlayingVoices);
        f.Until(() => f.World.Audio.StreamedBytes == 0);
    }
}
