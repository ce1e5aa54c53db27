using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// What the probe at import tells of a file: a waveform that follows the sound whatever its length, its length in
/// seconds up to and including the limit, a cancelled probe stopping, and why a file is refused.
/// </summary>
public class ProbeResultTests
{
    private static string Write(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sb-proberesult-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A tone at 8 kHz for its first half and silence for its second.</summary>
    private static byte[] LoudThenSilent(double seconds)
    {
        var tone = SoundFileBytes.Tone(seconds, 1, 8000, level: 0.5f);
        Array.Clear(tone, tone.Length / 2, tone.Length - tone.Length / 2);
        return WavBytes.Encode(tone, 1, 8000, 16);
    }

    [Theory]
    // seconds: 10 has fewer blocks of the probe than the waveform has peaks, 160 has more
    [InlineData(10)]
    [InlineData(160)]
    public void The_waveform_follows_the_sound_and_the_length_is_told_in_seconds(double seconds)
    {
        var path = Write(LoudThenSilent(seconds));
        try
        {
            var probe = AudioProbe.Probe(path, 600);
            Assert.Equal(seconds, probe.Seconds, 6);
            var peaks = probe.Peaks;
            Assert.Equal(AudioProbe.PeakCount, peaks.Length);
            // The stretch where the tone ends may hold either; the rest is clearly one or the other.
            var half = AudioProbe.PeakCount / 2;
            Assert.All(peaks[..(half - 2)], p => Assert.InRange(p, 0.45f, 0.55f));
            Assert.All(peaks[(half + 2)..], p => Assert.Equal(0f, p));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // the probe's block (4096 frames) that holds a burst in 160 s of silence, the stretch of the waveform it shows in
    // (313 blocks over 128 stretches: the first holds blocks 0 and 1, the second 2 to 4)
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_short_burst_shows_in_its_own_stretch_of_a_long_sounds_waveform(int block, int stretch)
    {
        var sound = new float[160 * 8000];
        SoundFileBytes.Tone(4096 / 8000.0, 1, 8000, level: 0.5f).CopyTo(sound, block * 4096);
        var path = Write(WavBytes.Encode(sound, 1, 8000, 16));
        try
        {
            var peaks = AudioProbe.Probe(path, 600).Peaks;
            for (var i = 0; i < peaks.Length; i++)
                if (i == stretch) Assert.InRange(peaks[i], 0.45f, 0.55f);
                else Assert.True(peaks[i] == 0, $"stretch {i} shows {peaks[i]}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, bool> LongFiles => new()
    {
        // the file (25 minutes), whether 13 s of it are damaged, from just before where the look at stretch 40 lands
        { "opus", false },
        { "opus", true },
        { "flac", false },
    };

    [Theory]
    [MemberData(nameof(LongFiles))]
    public void A_sound_too_long_to_read_through_has_its_length_from_its_headers_and_a_look_at_each_stretch(string kind, bool damaged)
    {
        const double seconds = 25 * 60;
        List<int> loud = [0, 1, 64, 127];
        var path = Path.Combine(Path.GetTempPath(), $"sb-proberesult-{Guid.NewGuid():N}.{kind}");
        var rate = kind == "opus" ? 48000 : 8000;
        // The waveform's stretches start where the probe looks: frames * i / PeakCount of the length the headers give.
        var length = kind == "opus" ? (long)(seconds * 48000 / 2880) * 2880 - 312 : (long)(seconds * 8000);
        var bursts = loud.Select(i => length * i / AudioProbe.PeakCount).ToList();
        var damageFrom = length * 40 / AudioProbe.PeakCount;
        var damageTo = damageFrom + 13 * rate;
        // Just past the damage, in stretch 41's span: the looks that land in the damage (at 40 and 41) go on past it and find it.
        if (damaged)
        {
            bursts.Add(damageTo + rate * 4 / 10);
            loud.AddRange([40, 41]);
        }
        var made = kind == "opus" ? LongSoundFiles.SparseOpus(path, seconds, bursts) : LongSoundFiles.SparseFlac(path, seconds, bursts);
        if (made is null) return;
        Assert.Equal(length, made.Value.Frames);
        if (damaged)
        {
            // More than 64 KiB of garbage, where a frame's bytes lie in proportion to it.
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            var from = file.Length * damageFrom / length - 1000;
            file.Position = from;
            file.Write(Enumerable.Repeat((byte)0xA5, (int)(file.Length * damageTo / length - from)).ToArray());
        }
        try
        {
            var probe = AudioProbe.Probe(path, 3600);
            Assert.Equal((length, rate), (probe.Frames, probe.SampleRate));
            for (var i = 0; i < AudioProbe.PeakCount; i++)
                if (loud.Contains(i)) Assert.True(probe.Peaks[i] is > 0.4f and < 0.65f, $"stretch {i} shows {probe.Peaks[i]}");
                else Assert.True(probe.Peaks[i] < 0.05f, $"stretch {i} shows {probe.Peaks[i]}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, byte, byte, int, int, int> LongMpegFiles => new()
    {
        // header bytes 1 and 2 (version, layer, bit rate, sample rate), the frame's bytes and samples, the sample rate
        { "MPEG-1 layer III", 0xFB, 0x18, 144, 1152, 32000 },
        { "MPEG-1 layer III at 44.1 kHz", 0xFB, 0x10, 104, 1152, 44100 },
        { "MPEG-2 layer III", 0xF3, 0x28, 72, 576, 16000 },
        { "MPEG-2.5 layer III", 0xE3, 0x18, 72, 576, 8000 },
        { "MPEG-1 layer II", 0xFD, 0x18, 144, 1152, 32000 },
        { "MPEG-2 layer II", 0xF5, 0x18, 72, 1152, 16000 },
        { "MPEG-1 layer I", 0xFF, 0x18, 48, 384, 32000 },
        { "MPEG-2 layer I", 0xF7, 0x18, 96, 384, 16000 },
    };

    /// <summary>Silent mono MPEG frames (a header and nothing set after it), every other one padded, for <paramref name="seconds"/>.</summary>
    private static (string Path, long Frames) SilentMpeg(byte h1, byte h2, int bytes, int samples, int rate, double seconds)
    {
        var count = (int)(seconds * rate / samples);
        var padded = bytes + (h1 is 0xFF or 0xF7 ? 4 : 1); // a layer I slot is four bytes
        var file = new byte[count / 2 * (bytes + padded) + count % 2 * bytes];
        for (int i = 0, at = 0; i < count; at += i % 2 == 0 ? bytes : padded, i++)
        {
            file[at] = 0xFF;
            file[at + 1] = h1;
            file[at + 2] = (byte)(h2 | (i % 2) << 1);
            file[at + 3] = 0xC0;
        }
        var path = Path.Combine(Path.GetTempPath(), $"sb-proberesult-{Guid.NewGuid():N}.mp3");
        File.WriteAllBytes(path, file);
        return (path, (long)count * samples);
    }

    [Theory]
    [MemberData(nameof(LongMpegFiles))]
    public void A_long_MPEG_files_length_comes_from_its_frame_headers(string kind, byte h1, byte h2, int bytes, int samples, int rate)
    {
        _ = kind;
        var (path, frames) = SilentMpeg(h1, h2, bytes, samples, rate, 25 * 60);
        try
        {
            var probe = AudioProbe.Probe(path, 3600);
            Assert.Equal((frames, rate, 1), (probe.Frames, probe.SampleRate, probe.Channels));
            Assert.All(probe.Peaks, p => Assert.Equal(0f, p));
            using var cancel = new CancellationTokenSource();
            cancel.Cancel();
            Assert.Throws<OperationCanceledException>(() => AudioProbe.Probe(path, 3600, cancel.Token));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // the sound's length and the limit (s), the reason given
    [InlineData(2, 1.5, "longer than 1.5 seconds")]
    [InlineData(90, 60, "longer than 1 minutes")]
    [InlineData(3700, 3600, "longer than 1 hours")]
    [InlineData(3700, 5400, null)]
    public void A_sound_longer_than_the_limit_is_refused_with_the_limit_in_words(double seconds, double limit, string? reason)
    {
        // MPEG-2.5 layer III at 8 kHz and 8 kbit/s: an hour in a few megabytes.
        var (path, frames) = SilentMpeg(0xE3, 0x18, 72, 576, 8000, seconds);
        try
        {
            if (reason == null) Assert.Equal(frames, AudioProbe.Probe(path, limit).Frames);
            else Assert.Equal(reason, Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, limit)).Reason);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_sound_as_long_as_the_limit_is_taken()
    {
        var path = Write(WavBytes.Encode(SoundFileBytes.Tone(2, 1, 8000), 1, 8000, 16));
        try
        {
            Assert.Equal(2.0, AudioProbe.Probe(path, 2).Seconds, 6);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_cancelled_probe_stops()
    {
        var path = Write(WavBytes.Encode(SoundFileBytes.Tone(2, 1, 8000), 1, 8000, 16));
        try
        {
            using var cancel = new CancellationTokenSource();
            cancel.Cancel();
            Assert.Throws<OperationCanceledException>(() => AudioProbe.Probe(path, 60, cancel.Token));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // what is in the sound's place, the reason given
    [InlineData("text", AudioProbe.NotAudio)]
    [InlineData("a folder", "cannot be read")]
    [InlineData("a WAV with no frames", "damaged (the data chunk holds no sample frames")]
    [InlineData("an Opus file with no packets", "it holds no audio")]
    public void A_file_that_is_no_sound_to_play_is_refused_with_why(string what, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sb-proberesult-{Guid.NewGuid():N}.wav");
        switch (what)
        {
            case "text": File.WriteAllText(path, "these are the words of a text file, not a sound"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "an Opus file with no packets": File.WriteAllBytes(path, SoundFileBytes.OpusHeaders(1, 312).ToArray()); break;
            default: File.WriteAllBytes(path, WavBytes.Encode([], 1, 8000, 16)); break;
        }
        try
        {
            var e = Assert.Throws<AudioClipLoadException>(() => AudioProbe.Probe(path, 60));
            Assert.StartsWith(reason, e.Reason);
            Assert.Equal(path, e.File);
        }
        finally
        {
            if (Directory.Exists(path)) Directory.Delete(path);
            else File.Delete(path);
        }
    }
}
