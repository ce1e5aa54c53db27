using Engine.Audio;
using Engine.Headless;
using SoundBoard;

namespace Bench;

/// <summary>The real main screen on the headless host with silent clips, its board of the shipped 24 sounds or more.</summary>
internal static class HeadlessBoard
{
    /// <summary>Loads the main screen with <paramref name="icons"/> icons and runs it for <paramref name="seconds"/>.</summary>
    public static HeadlessHost Start(int icons, int width, int height, float dpi, double seconds)
    {
        PanelIcons.favIcons.Clear();
        var host = new HeadlessHost(width, height, dpi);
        var w = host.World;
        // The shipped board has 24 sounds; a bigger board repeats them, as a user who pinned the same sounds many times would.
        var config = new AppConfig();
        var clips = new Dictionary<string, AudioClip>();
        for (var i = 0; i < 24; i++)
        {
            var name = "sound" + i;
            config.sounds[name] = new SoundEntry { title = "Sound " + i, icon = $"icons/{name}.png", clip = name + ".ogg" };
            clips[name] = new AudioClip(name, new float[4800], 1, 48000);
        }
        clips["iconclick"] = new AudioClip("iconclick", new float[480], 1, 48000);
        config.buttons1 = Enumerable.Range(0, icons).Select(i => "sound" + i % 24).ToList();
        MainScreen.Register(w, config, new ClipLibrary(w, clips));
        host.LoadScreen(ScreenNames.Main);
        host.Run(seconds);
        return host;
    }
}
