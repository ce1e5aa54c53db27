using Engine;

namespace SoundBoard;

/// <summary>Registers the app's screens and templates with a world, and starts decoding every configured clip.</summary>
public static class AppScreens
{
    public static ClipLibrary Register(World world, AppConfig config)
    {
        var clipPaths = config.sounds.Select(kv => KeyValuePair.Create(kv.Key, config.Asset(kv.Value.clip)))
            .Concat(config.sfxClips.Select(kv => KeyValuePair.Create(kv.Key, config.Asset(kv.Value))))
            .Concat(config.musicClips.Select(kv => KeyValuePair.Create(kv.Key, config.Asset(kv.Value))));
        var clips = new ClipLibrary(world, clipPaths);
        MainScreen.Register(world, config, clips);
        DemoScreen.Register(world, config, clips);
        return clips;
    }
}
