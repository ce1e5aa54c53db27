/*
 * Drops picture files on tiles of a headless library board and follows them from the input queue
 * through a worker to the sound's stored icon, the tile's sprite, the files on disk and the status
 * text. Most tests first import a sound with the fixture's Drop, then use DropAt, which waits
 * until the icon work is done. Later tests cover pictures during a running import and when a
 * picture's file is deleted after a removal, a replacement or a reset. The shared collection keeps
 * these tests from running in parallel with others in it.
 */
using Engine;
using Engine.UI;
using StbImageWriteSharp;

namespace SoundBoard.Tests.Library;

/// <summary>A picture dropped onto a sound's tile becomes its icon; anything that cannot be shown leaves the icon and says why.</summary>
[Collection(nameof(LibraryBoardTests))]
public class IconDropTests
{
    /// <summary>
    /// Makes a 16 by 16 picture of one grey. Each pixel takes four bytes, so an index whose low two
    /// bits are 3 is the alpha byte and is set opaque. Another shade gives other bytes, and so
    /// another picture to the store.
    /// </summary>
    private static byte[] Picture(bool jpeg, byte shade = 200)
    {
        var pixels = new byte[16 * 16 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (i & 3) == 3 ? (byte)255 : shade;
        using var stream = new MemoryStream();
        if (jpeg) new ImageWriter().WriteJpg(pixels, 16, 16, ColorComponents.RedGreenBlueAlpha, stream, 90);
        else new ImageWriter().WritePng(pixels, 16, 16, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Gives the path of the sprite the tile shows now, or null when it has none.
    /// </summary>
    private static string? SpriteOf(LibraryBoardFixture f, string tile) => f.Host.Find(tile).Find("icon")!.GetComponent<Image>()!.sprite?.Path;

    /// <summary>
    /// The two frames let the board take the drop and start its work; without them the wait could
    /// see an idle worker and end at once. The frame after the wait lets the tile show the result.
    /// </summary>
    private static void DropAt(LibraryBoardFixture f, string path, Vector2 at)
    {
        f.World.Input.QueueFileDrop([path], at);
        f.Host.Step(2);
        // Pictures are checked and copied on a worker.
        f.Until(() => !f.Import.icons!.Busy);
        f.Host.Step();
    }

    public static TheoryData<string, bool, bool> Pictures => new()
    {
        // file name, JPEG rather than PNG, dropped on a shipped sound's icon rather than an own sound's tile
        { "face.png", false, false },
        { "face.jpg", true, false },
        { "face.png", false, true },
        { "face.jpeg", true, true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_dropped_on_a_tile_becomes_its_icon_and_is_kept(string name, bool jpeg, bool shipped)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var sound = f.Store!.Sounds[0];
        // After an import the own sounds are in view, so a shipped sound's tile is reached only
        // after going back to the board tab.
        if (shipped) f.Tabs.Select(LibraryTabs.BoardTab);
        var tile = shipped ? "s2" : LibraryGrid.TileName(sound);
        var bytes = Picture(jpeg);
        DropAt(f, f.Folder.Put(name, bytes), f.Host.CenterOf(tile));

        var icon = shipped ? f.Store.ShippedSettings("s2").icon : sound.icon;
        Assert.NotNull(icon);
        // The icon is stored relative to the data folder, while the sprite carries the full path.
        var file = Path.Combine(f.Folder.Data, icon);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(file, SpriteOf(f, tile));
        // Only the sound's icon changed: a shipped sound keeps its name and plays as shipped; no sound was added.
        Assert.Equal(1, f.Store.Count);
        if (shipped) Assert.True(f.Store.ShippedSettings("s2").PlaysAsShipped);

        // Opens a second store over the same folder, which proves that the icon was written to
        // disk and not only kept in memory.
        using var reopened = f.Folder.Open();
        Assert.Equal(icon, shipped ? reopened.ShippedSettings("s2").icon : reopened.Sounds[0].icon);
    }

    /// <summary>
    /// The content decides, not the file name. The first three begin as a PNG or JPEG does and then
    /// break off or turn to junk, so they are damaged; the last two do not begin so and are no
    /// picture at all.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "broken.png", Picture(false)[..40], "damaged" },
        { "cut.jpg", Picture(true)[..^40], "damaged" },
        { "noise.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8], "damaged" },
        { "notes.png", "just some text"u8.ToArray(), "not a PNG or JPEG picture" },
        { "empty.png", [], "not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_no_showable_picture_leaves_the_icon_and_says_why(string name, byte[] bytes, string why)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var sound = f.Store!.Sounds[0];
        var tile = LibraryGrid.TileName(sound);
        var before = SpriteOf(f, tile);
        DropAt(f, f.Folder.Put(name, bytes), f.Host.CenterOf(tile));

        Assert.Null(sound.icon);
        Assert.Equal(before, SpriteOf(f, tile));
        Assert.Contains($"{name}: ", f.Host.TextOf("importStatus"));
        Assert.Contains(why, f.Host.TextOf("importStatus"));
        // Only the sound's own file is left, so the refused picture left no copy or part behind.
        Assert.Single(f.Folder.LibraryFiles());
    }

    [Fact]
    public void A_picture_dropped_beside_the_tiles_is_answered_once_and_nothing_changes()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var files = f.Folder.LibraryFiles();
        // Two units in from the edges of the screen is a point that no tile covers.
        DropAt(f, f.Folder.Put("face.png", Picture(false)), new Vector2(2, f.World.Screen.height - 2));

        Assert.Equal("To give a sound a picture, drop it onto the sound's tile.", f.Host.TextOf("importStatus"));
        Assert.Null(f.Store!.Sounds[0].icon);
        Assert.Equal(files, f.Folder.LibraryFiles());
    }

    [Fact]
    public void A_picture_is_taken_on_a_worker_and_the_tile_keeps_its_icon_until_it_is_ready()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var sound = f.Store!.Sounds[0];
        var tile = LibraryGrid.TileName(sound);
        var before = SpriteOf(f, tile);
        // Queued by hand and not through DropAt, which would wait for the worker and hide the
        // state in between.
        f.World.Input.QueueFileDrop([f.Folder.Put("face.png", Picture(false))], f.Host.CenterOf(tile));
        f.Host.Step();

        // The frame of the drop neither read the picture nor changed the icon.
        Assert.True(f.Import.icons!.Busy);
        Assert.Null(sound.icon);
        Assert.Equal(before, SpriteOf(f, tile));
        f.Until(() => !f.Import.icons.Busy);
        f.Host.Step();
        Assert.Equal(Path.Combine(f.Folder.Data, sound.icon!), SpriteOf(f, tile));
    }

    [Fact]
    public void A_picture_dropped_during_an_import_is_answered_as_any_other()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var sound = f.Store!.Sounds[0];
        using var hold = new ManualResetEventSlim();
        // Holds the import's worker before it opens its copy, so the import stays busy for as long
        // as the test needs. The 20 s limit lets the worker go on even if the test fails before it
        // sets the event.
        f.Import.importer!.OpenPart = p =>
        {
            hold.Wait(TimeSpan.FromSeconds(20));
            return new FileStream(p, FileMode.CreateNew, FileAccess.Write);
        };
        f.World.Input.QueueFileDrop([f.Folder.Put("Toot.wav", LibraryBoardFixture.Wav(0.5))]);
        f.Host.Step();
        Assert.True(f.Import.Busy);

        DropAt(f, f.Folder.Put("face.png", Picture(false)), f.Host.CenterOf(LibraryGrid.TileName(sound)));
        // Asserted before the hold is released, so the picture was finished while the sound's
        // import was still waiting.
        Assert.Equal("\"Honk\" has a new picture.", f.Host.TextOf("importStatus"));
        hold.Set();
        f.Until(() => !f.Import.Busy);
        Assert.Equal(2, f.Store.Count);
    }

    public static TheoryData<bool, bool> Sharers => new()
    {
        // another own sound shows the same picture, a shipped sound shows it
        { false, false },
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(Sharers))]
    public void A_removed_sounds_files_go_once_its_undo_expires_its_picture_only_when_nobody_shows_it(bool ownSharer, bool shippedSharer)
    {
        using var f = new LibraryBoardFixture();
        // The lengths differ so that the contents do; two equal files would be imported as one
        // sound.
        f.Drop(f.Folder.Put("a.wav", LibraryBoardFixture.Wav(0.4)), f.Folder.Put("b.wav", LibraryBoardFixture.Wav(0.6)));
        var (a, b) = (f.Store!.Sounds[0], f.Store.Sounds[1]);
        var picture = f.Folder.Put("face.png", Picture(false));
        DropAt(f, picture, f.Host.CenterOf(LibraryGrid.TileName(a)));
        // The same picture file is dropped again, and both sounds then rely on one stored copy.
        // That copy must outlive the removal of either one.
        if (ownSharer) DropAt(f, picture, f.Host.CenterOf(LibraryGrid.TileName(b)));
        if (shippedSharer)
        {
            f.Tabs.Select(LibraryTabs.BoardTab);
            DropAt(f, picture, f.Host.CenterOf("s2"));
            // Goes back to the own sounds, where the tile to be removed is.
            f.Tabs.Select(LibraryTabs.MySoundsTab);
        }
        var pictureFile = Path.Combine(f.Folder.Data, a.icon!);
        var drawn = Path.Combine(f.Store.Folder, "tiles");
        // The tiles folder holds files drawn for a sound, named by the first 16 characters of its
        // id and a dash. They have to exist now, or finding none after the removal would prove
        // nothing.
        Assert.NotEmpty(Directory.GetFiles(drawn, a.id[..16] + "-*"));

        f.World.Input.QueueSecondaryPress(f.Host.CenterOf(LibraryGrid.TileName(a)));
        f.Host.Step(2);
        f.Host.Click("remove");
        // While the undo is offered the files must stay, since the sound can still come back.
        Assert.True(File.Exists(pictureFile));
        // Half a second past the undo's time makes sure that it has expired.
        f.Host.Run(LibraryImportPanel.UndoSeconds + 0.5);

        Assert.False(File.Exists(f.Store.PathOf(a)));
        Assert.Empty(Directory.GetFiles(drawn, a.id[..16] + "-*"));
        // With no sharer the picture goes with the sound; with either kind of sharer it stays.
        Assert.Equal(ownSharer || shippedSharer, File.Exists(pictureFile));
        Assert.True(File.Exists(f.Store.PathOf(b)));
    }

    [Fact]
    public void A_new_picture_replaces_the_old_whose_file_goes()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("Honk.wav", LibraryBoardFixture.Wav(1)));
        var sound = f.Store!.Sounds[0];
        var tile = LibraryGrid.TileName(sound);
        // Shades 10 and 90 give different contents, so the second drop makes a new file and the
        // first is left without a user.
        DropAt(f, f.Folder.Put("one.png", Picture(false, 10)), f.Host.CenterOf(tile));
        var first = Path.Combine(f.Folder.Data, sound.icon!);
        DropAt(f, f.Folder.Put("two.png", Picture(false, 90)), f.Host.CenterOf(tile));

        Assert.False(File.Exists(first));
        Assert.True(File.Exists(Path.Combine(f.Folder.Data, sound.icon!)));
    }

    [Fact]
    public void Reset_takes_a_shipped_sounds_picture_and_its_file_away()
    {
        using var f = new LibraryBoardFixture();
        // Nothing was imported here, so the board tab is still in view and s2 can be hit without
        // choosing a tab.
        DropAt(f, f.Folder.Put("face.png", Picture(false)), f.Host.CenterOf("s2"));
        var file = Path.Combine(f.Folder.Data, f.Store!.ShippedSettings("s2").icon!);
        // The secondary press opens the menu with the reset button, and the frames after it let
        // the menu appear before the click.
        f.World.Input.QueueSecondaryPress(f.Host.CenterOf("s2"));
        f.Host.Step(2);
        f.Host.Click("reset");

        Assert.Null(f.Store.ShippedSettings("s2").icon);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_removal_during_an_import_is_made_final_when_the_import_ends()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("a.wav", LibraryBoardFixture.Wav(0.4)));
        var a = f.Store!.Sounds[0];
        using var hold = new ManualResetEventSlim();
        f.Import.importer!.OpenPart = p =>
        {
            hold.Wait(TimeSpan.FromSeconds(20));
            return new FileStream(p, FileMode.CreateNew, FileAccess.Write);
        };
        f.World.Input.QueueFileDrop([f.Folder.Put("b.wav", LibraryBoardFixture.Wav(0.5))]);
        f.Host.Step();
        // The removal is made while the import of b.wav is held, so it cannot be made final yet.
        f.World.Input.QueueSecondaryPress(f.Host.CenterOf(LibraryGrid.TileName(a)));
        f.Host.Step(2);
        f.Host.Click("remove");
        hold.Set();
        f.Until(() => !f.Import.Busy);

        // The undo's time is not run out first, as in the test above; here the end of the import
        // is what settles the removal.
        Assert.False(File.Exists(f.Store.PathOf(a)));
        Assert.Equal(["b"], f.Store.Sounds.Select(s => s.Title));
    }
}
