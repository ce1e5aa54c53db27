namespace SoundBoard.Tests.Library;

/// <summary>A renamed sound's tile is drawn anew in its new colour, and the picture drawn before is deleted unless a listed sound shows it.</summary>
public class TileRenameTests
{
    private const string Prefix = "0123456789abcdef";

    private static LibrarySound Sound(char last, string title) => new()
    {
        id = Prefix + new string('0', 47) + last,
        source = "x.wav",
        title = title,
        peaks = [10, 50, 90, 40],
    };

    public static TheoryData<bool, bool> Cases => new()
    {
        // another listed sound (its id starting alike) shows the old picture, the old picture is left
        { false, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Drawing_a_renamed_sounds_tile_deletes_the_one_drawn_before_unless_it_is_shown(bool sharedWithAnother, bool oldLeft)
    {
        using var folder = new LibraryFolder();
        using var store = folder.Open();
        var sound = Sound('1', "one");
        store.Add([sound]);
        if (sharedWithAnother) store.Add([Sound('2', "one")]);
        var before = TilePicture.Ensure(store, sound)!;
        var wave = Path.Combine(Path.GetDirectoryName(before)!, Prefix + "-wave.png");
        File.WriteAllBytes(wave, [1]);

        // A title in another colour, so the tile has a new file.
        sound.title = new[] { "two", "three", "four", "five", "six" }.First(t => TilePicture.PathFor(store, Sound('1', t)) != before);
        var after = TilePicture.Ensure(store, sound)!;

        Assert.NotEqual(before, after);
        Assert.True(File.Exists(after));
        Assert.Equal(oldLeft, File.Exists(before));
        Assert.True(File.Exists(wave));
    }
}
