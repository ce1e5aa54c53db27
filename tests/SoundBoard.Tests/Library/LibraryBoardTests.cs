/*
 * Drives the real main screen through simulated drops, clicks and keys, and checks the widgets
 * built, the store and the number of voices playing. Each test owns a LibraryBoardFixture, whose
 * clock moves when the test runs or steps the host, while imports and decoding go on in workers in
 * real time. Tests that press a library sound therefore wait with Until for Player.Load before the
 * first press. The theories take their rows from the tables that stand just above them.
 */
using Engine;
using Engine.Audio;

namespace SoundBoard.Tests.Library;

/// <summary>
/// The library on the board: an empty one leaves the shipped layout exactly as it was; a drop adds the sounds, shows
/// the tabs and My sounds; the play modes, the volume and stop-all act on what plays; the keys switch tabs and search.
/// </summary>
[Collection(nameof(LibraryBoardTests))]
public class LibraryBoardTests
{
    [Fact]
    public void An_empty_library_leaves_the_shipped_board_where_it_was()
    {
        // Gathers the icons' world rectangles row by row: the panel's children are rows and theirs
        // are icons. The two boards are then compared icon by icon, in order.
        Rect[] Rects(LibraryBoardFixture f) =>
            f.World.Find("MainUI")!.GetComponent<PanelIcons>()!.panelIcons!.Children.SelectMany(r => r.Children).Select(i => i.Rect.WorldRect).ToArray();
        // Registers the screen with a null library, which makes this the reference layout; the
        // second fixture has a store that holds no sounds.
        using var shipped = new LibraryBoardFixture(withLibrary: false);
        using var empty = new LibraryBoardFixture();
        Assert.Equal(Rects(shipped), Rects(empty));
        Assert.Equal(shipped.World.Find("MainUI")!.Rect.WorldRect, empty.World.Find("MainUI")!.Rect.WorldRect);
        Assert.Equal(0, empty.Tabs.StripHeight);
    }

    [Fact]
    public void A_drop_adds_its_sounds_shows_the_tabs_and_my_sounds_and_says_what_it_skipped()
    {
        using var f = new LibraryBoardFixture();
        var a = f.Folder.Put("drop/Big Laugh.wav", LibraryBoardFixture.Wav(0.5));
        f.Folder.Put("drop/sub/Clap.wav", LibraryBoardFixture.Wav(0.7));
        f.Folder.Put("drop/notes.txt", "shopping"u8.ToArray());

        // Drops the folder, not the files, so Clap.wav is found only by descending into sub. Three
        // files found give the two added and one skipped of the summary.
        var summary = f.Drop(Path.GetDirectoryName(a)!);

        Assert.Equal("2 added, 1 skipped: notes.txt: not an audio file", summary.Text);
        Assert.Equal(summary.Text, f.World.Find("importStatus")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.True(f.World.Find("libraryTabs")!.ActiveInHierarchy);
        // Nothing selected a tab here: the import itself switched to My sounds.
        Assert.Equal(LibraryTabs.MySoundsTab, f.Tabs.Current);
        Assert.Equal(["Big Laugh", "Clap"], f.Grid.Shown.Select(i => i.Title));
        // Reads the labels off the tiles on screen, row by row, so a grid that holds the right
        // items but draws others fails.
        Assert.Equal(["Big Laugh", "Clap"], f.World.Find("librarySounds")!.Children.SelectMany(r => r.Children).Select(t => t.Find("label")!.GetComponent<Engine.UI.Text>()!.text));
        // The board moved down by the strip, under the header.
        Assert.Equal(f.World.Find("libraryTabs")!.Rect.WorldRect.yMax, f.World.Find("MainUI")!.Rect.WorldRect.y, 1);
    }

    /// <summary>
    /// LongSoundTests runs the same rows on a streamed sound, so a change here must hold for both.
    /// With SecondPressStops the presses alternate: the first starts, the second stops and the
    /// third starts again, leaving one voice.
    /// </summary>
    public static TheoryData<PlayMode, int, int> Modes => new()
    {
        // mode, presses, sounds of it playing after them
        { PlayMode.Overlap, 1, 1 },
        { PlayMode.Overlap, 3, 3 },
        { PlayMode.Restart, 3, 1 },
        { PlayMode.SecondPressStops, 1, 1 },
        { PlayMode.SecondPressStops, 2, 0 },
        { PlayMode.SecondPressStops, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_play_mode_does_what_it_says_to_a_sound_still_playing(PlayMode mode, int presses, int playing)
    {
        using var f = new LibraryBoardFixture();
        // Three seconds outlast three presses 0.2 s apart, so a voice can go missing from the
        // count only through the play mode and not by reaching its end.
        f.Drop(f.Folder.Put("long.wav", LibraryBoardFixture.Wav(3)));
        var sound = f.Store!.Sounds[0];
        sound.playMode = mode;
        // Decoded first: a press that waits too long for its first decoding is dropped, and the stepped clock runs on meanwhile.
        f.Until(() => f.Player.Load(sound).IsCompleted);
        for (var i = 0; i < presses; i++)
        {
            f.Player.Press(sound);
            f.Host.Run(0.2);
        }
        Assert.Equal(playing, f.World.Audio.PlayingVoices);
    }

    /// <summary>
    /// The level is the tone's 0.25 times 10^(dB/20): -20 dB gives 0.25 x 0.1 = 0.025, and 6 dB
    /// gives 0.25 x 1.995, about 0.5.
    /// </summary>
    public static TheoryData<float, float> Volumes => new()
    {
        // volume (dB), the level heard for a 0.25 tone
        { 0, 0.25f },
        { -20, 0.025f },
        { 6, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_sound_plays_at_its_volume_above_and_below_0_dB(float db, float heard)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("tone.wav", LibraryBoardFixture.Wav(1, level: 0.25f)));
        var sound = f.Store!.Sounds[0];
        sound.volume = db;
        f.Until(() => f.Player.Load(sound).IsCompleted);
        // Recording starts before the press so that it covers the sound from its start. In 0.3 s a
        // 440 Hz tone passes its crest many times, so the largest absolute sample is its level.
        f.World.Audio.StartRecording();
        f.Player.Press(sound);
        f.Host.Run(0.3);
        var peak = f.World.Audio.StopRecording().Max(MathF.Abs);
        // The 3 % either way takes in 6 dB being slightly less than a doubling, and the rounding
        // to 16 bits.
        Assert.InRange(peak, heard * 0.97f, heard * 1.03f);
    }

    [Fact]
    public void Stop_all_fades_out_the_boards_and_the_librarys_sounds_and_loops_stay_stopped()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("loop.wav", LibraryBoardFixture.Wav(0.5)));
        var sound = f.Store!.Sounds[0];
        // A looping sound cannot run out during the 1.5 s wait below, so its voice goes only if
        // stop-all ended it and no new pass began.
        sound.loop = true;
        // The drop left My sounds showing, and s0 has to be on screen to be clicked.
        f.Tabs.Select(LibraryTabs.BoardTab);
        f.Until(() => f.Player.Load(sound).IsCompleted);
        f.Host.Click("s0");
        f.Player.Press(sound);
        f.Host.Run(0.1);
        // One voice comes from the board's click and one from the library's player; both must be
        // counted before the stop means anything.
        Assert.Equal(2, f.World.Audio.PlayingVoices);

        f.Host.PressKey(Key.Period, KeyModifiers.Control);
        f.Host.Run(1.5);
        Assert.Equal(0, f.World.Audio.PlayingVoices);
    }

    [Fact]
    public void A_shipped_sound_plays_as_shipped_until_its_settings_change()
    {
        using var f = new LibraryBoardFixture();
        f.Host.Click("s1");
        f.Host.Click("s1");
        f.Host.Run(0.2);
        Assert.Equal(2, f.World.Audio.PlayingVoices);
        // The shipped clip lasts 1 s, so both overlapping voices end here and the counts below
        // start from zero.
        f.Host.Run(1);

        // The settings are stored under the shipped sound's name and take effect at the next
        // click, without loading the screen again.
        f.Store!.SetShippedSettings("s1", new SoundSettings { playMode = PlayMode.SecondPressStops });
        f.Host.Click("s1");
        f.Host.Run(0.2);
        Assert.Equal(1, f.World.Audio.PlayingVoices);
        // Comes about 0.2 s into the 1 s clip, so the voice is still there to be stopped.
        f.Host.Click("s1");
        f.Host.Run(0.2);
        Assert.Equal(0, f.World.Audio.PlayingVoices);
    }

    [Fact]
    public void The_tabs_follow_the_header_and_ctrl_digits_switch_them()
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put("one.wav", LibraryBoardFixture.Wav(0.3)));
        // An own sound and the shipped s4 share this category, which must give a single tab
        // listing both.
        f.Store!.Sounds[0].category = "Laughs";
        f.Store.SetShippedSettings("s4", new SoundSettings { category = "Laughs" });
        f.Tabs.Refresh();
        Assert.Equal([LibraryTabs.BoardTab, LibraryTabs.FavouritesTab, LibraryTabs.MySoundsTab, "Laughs"], f.Tabs.Tabs);

        // Digits count the tabs from 1 in the order asserted above: 1 is the board and 4 is
        // Laughs.
        f.Host.PressKey(Key.Digit1, KeyModifiers.Control);
        f.Host.Step();
        Assert.Equal(LibraryTabs.BoardTab, f.Tabs.Current);
        Assert.True(f.Tabs.boardView!.ActiveSelf);

        f.Host.Click("displayFavsIcon");
        f.Host.Step();
        Assert.Equal(LibraryTabs.FavouritesTab, f.Tabs.Current);

        f.Host.PressKey(Key.Digit4, KeyModifiers.Control);
        f.Host.Step();
        Assert.Equal("Laughs", f.Tabs.Current);
        Assert.False(f.Tabs.boardView!.ActiveSelf);
        Assert.Equal(["Sound 4", "one"], f.Grid.Shown.Select(i => i.Title));
    }

    [Fact]
    public void Search_filters_the_tab_as_typed_enter_plays_the_ringed_result_and_escape_clears()
    {
        using var f = new LibraryBoardFixture();
        f.Tabs.Select(LibraryTabs.BoardTab);
        f.Host.PressKey(Key.F, KeyModifiers.Control);
        f.Host.Step();
        // No sound was dropped, so the search runs over the shipped ones. The title is "Sound 3",
        // so the match has to ignore case.
        f.Host.TypeText("sound 3");
        f.Host.Step();
        Assert.Equal(["Sound 3"], f.Grid.Shown.Select(i => i.Title));
        f.Host.PressKey(Key.Centre);
        f.Host.Step(2);
        Assert.Equal(1, f.World.Audio.PlayingVoices);

        f.Host.PressKey(Key.Back);
        f.Host.Step(2);
        // Back must be used up by closing the search and not go on to quit the app.
        Assert.False(f.World.QuitRequested);
        Assert.False(f.World.Find("Canvas")!.GetComponent<LibrarySearch>()!.searchField!.gameObject.ActiveSelf);
        Assert.True(f.Tabs.boardView!.ActiveSelf);
    }

    /// <summary>
    /// Without fitting, the size asked is ignored and 90 stays. With it, sizes are held to 64..320,
    /// so 10 becomes 64 and 999 becomes 320. The fixture has six icons, so no row can show more
    /// than 6.
    /// </summary>
    public static TheoryData<bool, float, int, float> Densities => new()
    {
        // fit the window, icon size asked -> icons a row, edge (540 px window at 96 dpi: the shipped 90 px three a row)
        { false, 200, 3, 90 },
        { true, 64, 6, 64 },
        { true, 128, 3, 128 },
        { true, 10, 6, 64 },
        { true, 999, 1, 320 },
    };

    [Theory]
    [MemberData(nameof(Densities))]
    public void The_density_setting_lays_out_the_board_and_is_read_from_the_store(bool fit, float size, int perRow, float edge)
    {
        // This store is separate from the fixture's and shows which key the setting is written to;
        // the values are then copied by key into the fixture's own preferences.
        var prefs = new Engine.Store.MemoryPreferenceStore();
        var density = new BoardDensity(prefs) { FitWindow = fit, IconSize = size };
        Assert.Equal(fit ? 1 : 0, prefs.GetInt(BoardDensity.FitKey));
        using var f = new LibraryBoardFixture();
        f.World.Prefs.SetInt(BoardDensity.FitKey, fit ? 1 : 0);
        f.World.Prefs.SetFloat(BoardDensity.SizeKey, density.IconSize);
        // The fixture loaded the screen before the preferences were set, so it is loaded again to
        // lay the board out from them.
        f.Host.LoadScreen(ScreenNames.Main);
        f.Host.Run(0.3);
        var rows = f.World.Find("MainUI")!.GetComponent<PanelIcons>()!.panelIcons!.Children;
        Assert.Equal(perRow, rows[0].Children.Count);
        Assert.Equal(edge, rows[0].Children[0].Rect.WorldRect.width, 1);
    }
}
