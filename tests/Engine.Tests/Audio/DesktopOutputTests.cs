using System.Buffers.Binary;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>The desktop factory's file and null outputs (the device itself is measured by the latency benchmark).</summary>
public class DesktopOutputTests
{
    private static bool WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void Wav_out_writes_the_output_stream_and_closes_the_file_with_the_right_sizes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"audio-out-{Guid.NewGuid():N}.wav");
        try
        {
            var log = new MemoryLog();
            var audio = DesktopAudio.Create("wav:" + path, log);
            Assert.Equal("wav:" + path, audio.OutputName);
            var tone = Signals.Sine(1000, AudioSystem.OutputRate, 0.2, amplitude: 0.5);
            using (var host = new HeadlessHost(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio }))
            {
                var s = host.World.CreateObject("s").AddComponent<AudioSource>();
                s.clip = new AudioClip("tone", tone, 1, AudioSystem.OutputRate);
                s.outputAudioMixerGroup = AudioMixer.CreateDefault().FindMatchingGroups("SFX")[0];
                s.Play();
                Assert.True(WaitUntil(() => !s.isPlaying));
            }

            var bytes = File.ReadAllBytes(path);
            Assert.Equal(bytes.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(bytes.Length - 44, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
            Assert.Equal(AudioSystem.OutputRate, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));

            var written = AudioSystem.CreateOffline().LoadClip(path);
            Assert.Equal(2, written.channels);
            Assert.True(written.length >= 0.2f);
            var left = Signals.Channel(written.Samples, 2, 0);
            var right = Signals.Channel(written.Samples, 2, 1);
            var start = Array.FindIndex(left, v => v != 0);
            Assert.True(start >= 0);
            // The first sample of the sine is 0, so the first non-zero one is its second.
            for (var i = 1; i < tone.Length; i++)
            {
                Assert.Equal(tone[i], left[start + i - 1]);
                Assert.Equal(tone[i], right[start + i - 1]);
            }
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("null", 0)]
    [InlineData("wav:/proc/no-such-place/out.wav", 1)]
    public void Null_output_and_an_unwritable_file_keep_the_clock_running(string option, int warnings)
    {
        var log = new MemoryLog();
        var audio = DesktopAudio.Create(option, log);
        using var host = new HeadlessHost(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio });
        Assert.Equal("null", audio.OutputName);
        Assert.Equal(warnings, log.Lines(LogLevel.Warning).Count());
        var s = host.World.CreateObject("s").AddComponent<AudioSource>();
        s.clip = new AudioClip("blip", new float[2400], 1, AudioSystem.OutputRate);
        s.Play();
        Assert.True(WaitUntil(() => !s.isPlaying));
    }
}
