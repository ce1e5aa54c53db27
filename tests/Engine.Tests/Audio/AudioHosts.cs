using Engine.Audio;
using Engine.Headless;

namespace Engine.Tests.Audio;

/// <summary>What the audio tests that bring their own audio system share: a headless host playing through it, and a wait for work done on the output's own thread.</summary>
public static class AudioHosts
{
    public static HeadlessHost PlayingThrough(AudioSystem audio) =>
        new(configure: (_, s) => new WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = audio });

    /// <summary>Polls until <paramref name="condition"/> holds, for 20 s at the most; false when it never did.</summary>
    public static bool WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }
}
