/*
 * Stresses the hand-over between the thread that controls sources and the output thread that mixes
 * them. A long random run of plays, stops and volume changes comes first, then everything is
 * stopped and must drain, and finally the clips are left to finish by themselves.
 */
using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>The main thread drives sources while an output's own thread mixes them.</summary>
public class OutputThreadTests
{
    [Fact]
    public void Play_stop_and_volume_from_the_main_thread_while_the_output_thread_mixes()
    {
        var audio = new AudioSystem(new NullAudioOutput());
        using var host = AudioHosts.PlayingThrough(audio);
        var mixer = AudioMixer.CreateDefault();
        var clip = new AudioClip("blip", Signals.Sine(1000, AudioSystem.OutputRate, 0.05), 1, AudioSystem.OutputRate);
        var sources = Enumerable.Range(0, 24).Select(i =>
        {
            var s = host.World.CreateObject($"s{i}").AddComponent<AudioSource>();
            s.clip = clip;
            s.outputAudioMixerGroup = mixer.FindMatchingGroups(i % 2 == 0 ? "SFX" : "Music")[0];
            return s;
        }).ToArray();

        // The fixed seed repeats the same operations on every run, though how the two threads
        // interleave still varies.
        var random = new Random(7);
        for (var i = 0; i < 20000; i++)
        {
            var s = sources[random.Next(sources.Length)];
            switch (random.Next(4))
            {
                // The flag is read straight after the call, so it has to follow the request
                // without waiting for the mixing thread.
                case 0: s.Play(); Assert.True(s.isPlaying); break;
                case 1: s.Stop(); Assert.False(s.isPlaying); break;
                case 2: s.volume = (float)random.NextDouble(); break;
                default: mixer.SetFloat("SFXVol", -random.Next(20)); break;
            }
            // A short sleep now and then lets the output thread mix in the middle of the burst.
            if (i % 1000 == 0) Thread.Sleep(1);
        }

        foreach (var s in sources) s.Stop();
        Assert.All(sources, s => Assert.False(s.isPlaying));
        // Voices are let go on the other thread, so their count is polled. The flags are then read
        // again, in case a late voice change turned one back on.
        Assert.True(AudioHosts.WaitUntil(() => audio.PlayingVoices == 0));
        Assert.All(sources, s => Assert.False(s.isPlaying));

        foreach (var s in sources) s.Play();
        Assert.All(sources, s => Assert.True(s.isPlaying));
        // The clips end on the output's clock, with nothing stepping the world.
        Assert.True(AudioHosts.WaitUntil(() => sources.All(s => !s.isPlaying)));
        Assert.Equal(0, audio.PlayingVoices);
        Assert.Equal("null", audio.OutputName);
    }
}
