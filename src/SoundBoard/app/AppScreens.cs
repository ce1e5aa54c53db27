using Engine;
using Platform.Ads;
using Platform.Services;

namespace SoundBoard;

/// <summary>
/// Registers the app's screens and templates with a world. The board's clips and the music are separate: the main
/// screen plays no music, so the tracks are decoded only when the demonstration screen is shown.
/// </summary>
public static class AppScreens
{
    public static ClipLibrary Register(World world, AppConfig config, OnlineServices? services = null, LibraryStore? library = null,
        LibraryScreen.ChooseFiles? chooser = null)
    {
        var boardPaths = config.sounds.Select(kv => KeyValuePair.Create(kv.Key, config.Asset(kv.Value.clip)))
            .Concat(config.sfxClips.Select(kv => KeyValuePair.Create(kv.Key, config.Asset(kv.Value))));
        var clips = new ClipLibrary(world, boardPaths);
        var withMusic = clips.With(world, config.musicClips.Select(kv => KeyValuePair.Create(kv.Key, config.Asset(kv.Value))));
        MobileAds.SetNetwork(HouseAdNetwork.FromFolder(config.adNetwork, config.Asset(config.adNetwork.folder), world.Log));
        MainScreen.Register(world, config, clips, services, library, chooser);
        DemoScreen.Register(world, config, withMusic);
        AdsScreen.Register(world, config);
        return clips;
    }
}
