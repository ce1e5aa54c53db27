using Engine;
using Engine.Tests.Audio;
using Engine.UI;

namespace SoundBoard.Tests.Library;

/// <summary>
/// A long sound's file that goes or breaks behind the app's back while it streams: its tile dims at once with the
/// reason, later presses neither play nor log it again, and its panel offers to remove it.
/// </summary>
public class StreamFailureTests
{
    // A minute at 8 kHz: far over what is held decoded, so every play streams from the file.
    private static byte[] LongWav() => WavBytes.Encode(SoundFileBytes.Tone(60, 1, 8000, 440, 0.3f), 1, 8000, 16);

    private static GameObject Under(GameObject root, string name) =>
        root.Children.FirstOrDefault(c => c.Name == name) ?? root.Children.Select(c => Under(c, name)).FirstOrDefault(c => c != null)!;

    public static TheoryData<string, string> Breakages => new()
    {
        // what is done to the file while it plays, words the tile's reason holds
        { "deleted", "missing" },
        { "emptied", "empty" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_sound_whose_file_breaks_while_it_streams_is_dimmed_at_once_and_offered_for_removal(string breakage, string reason)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("long.wav", LongWav()));
        var sound = f.Store!.Sounds[0];
        f.Until(() => f.Player.Load(sound).IsCompleted);
        Assert.True(f.Player.Load(sound) is { IsCompletedSuccessfully: true, Result.IsStreamed: true });
        var tile = f.World.Find(LibraryGrid.TileName(sound))!;
        f.Player.Press(sound);
        f.Host.Run(0.3);
        Assert.Equal(1, f.World.Audio.PlayingVoices);
        Assert.Null(tile.Find("problem"));

        var file = f.Store.PathOf(sound);
        if (breakage == "deleted") File.Delete(file);
        else File.WriteAllBytes(file, []);
        f.Until(() => f.Player.Failures.ContainsKey(sound.id));
        f.Host.Run(0.3);

        // The tile in sight is dimmed where it is; the grid was not built again for it.
        Assert.Same(tile, f.World.Find(LibraryGrid.TileName(sound)));
        Assert.Contains(reason, tile.Find("problem")!.GetComponent<Text>()!.text);
        Assert.True(tile.Find("icon")!.GetComponent<Image>()!.color.a < 0.5f);
        var logged = f.Host.Log.Entries.Count(e => e.Level == LogLevel.Error);
        for (var i = 0; i < 3; i++)
        {
            f.Player.Press(sound);
            f.Host.Run(0.3);
        }
        Assert.Equal(0, f.World.Audio.PlayingVoices);
        Assert.Equal(logged, f.Host.Log.Entries.Count(e => e.Level == LogLevel.Error));

        f.Grid.OpenPanel(f.Grid.Shown.Single(i => i.Sound == sound));
        f.Host.Step();
        Assert.Contains(reason, Under(f.World.Find("soundPanel")!, "problem").GetComponent<Text>()!.text);
        f.Host.Click("removeBroken");
        f.Host.Step();
        Assert.Empty(f.Store.Sounds);
    }
}
