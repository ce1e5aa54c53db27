using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>A fade-out falls smoothly to silence over its length and ends the sound there; a play afterwards is whole again.</summary>
public class FadeOutTests
{
    [Theory]
    // the fade's length, the world's frames a second (144 mixes blocks that are no whole number of fade steps)
    [InlineData(0.05, 60)]
    [InlineData(0.2, 60)]
    [InlineData(0.05, 144)]
    public void A_fade_falls_without_a_step_to_silence_and_ends_the_sound(double seconds, int fps)
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / fps);
        // A constant level: any jump in the fade shows as a jump between neighbouring samples.
        var clip = new AudioClip("level", Enumerable.Repeat(0.5f, 48000 * 2).ToArray(), 1, 48000);
        var source = host.World.CreateObject("snd").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        host.Run(0.1);
        host.World.Audio.StartRecording();
        source.FadeOut((float)seconds);
        host.Run(seconds + 0.1);
        var left = host.World.Audio.StopRecording().Where((_, i) => i % 2 == 0).ToArray();

        Assert.False(source.isPlaying);
        var start = Array.FindIndex(left, s => s < 0.5f);
        Assert.True(start >= 0, "the level never fell");
        var end = Array.FindIndex(left, start, s => s == 0);
        Assert.InRange((end - start) / 48000.0, seconds * 0.9, seconds * 1.1);
        for (var i = start + 1; i < left.Length; i++)
        {
            Assert.True(left[i] <= left[i - 1] + 1e-6f, $"the fade rose at sample {i}");
            Assert.True(left[i - 1] - left[i] < 0.02f, $"the fade stepped at sample {i}: {left[i - 1]} to {left[i]}");
        }
        // Never louder than the sound was, and as loud in all as a straight fade over its length.
        Assert.All(left, s => Assert.True(s <= 0.5f + 1e-6f, $"the fade rose above the level: {s}"));
        var frames = (int)Math.Round(seconds * 48000);
        Assert.Equal(0.25 * frames, left.Skip(start).Take(frames).Sum(s => (double)s), 0.25 * frames * 0.005);

        source.Play();
        host.Run(0.05);
        Assert.True(source.isPlaying);
    }
}
