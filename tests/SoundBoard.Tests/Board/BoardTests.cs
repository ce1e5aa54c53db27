/*
 * Runs the sound board on the headless host through BoardFixture, which registers the main screen
 * with in-memory clips and runs 0.2 seconds so that the first build is done. The tests cover how
 * rows are built and sized, how a press becomes a tap or a favourite, how a tap spins the icon and
 * plays its clip, and what the back key and a resize do. Time moves only when a test runs the
 * host, so the order of presses and Run calls is what each timing check rests on. Playing sounds
 * are counted in the shared Kestro2DSoundManager instance, and favourites in the static
 * PanelIcons.favIcons, which the fixture clears.
 */
using Engine;
using Engine.Store;

namespace SoundBoard.Tests.Board;

public class BoardTests
{
    /// <summary>
    /// The expected 133 and 90 equal a sixth of the width with the fraction dropped: 800 / 6 =
    /// 133.3 and 540 / 6 = 90. At 420 dpi the icons are larger, 240 where a sixth of 1080 would be
    /// 180. Twelve sounds at three to a row make the four rows.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420, 240f)]
    [InlineData(800, 1280, 160, 133f)]
    [InlineData(540, 960, 0, 90f)]
    public void The_board_builds_rows_of_three_icons_sized_for_the_screen(int width, int height, float dpi, float size)
    {
        using var f = new BoardFixture(sounds: 12, width: width, height: height, dpi: dpi);
        Assert.Equal(4, f.Rows.Children.Count);
        Assert.All(f.Rows.Children, row =>
        {
            Assert.Equal(size, row.Rect.Size.y);
            Assert.Equal(3, row.Children.Count);
            Assert.All(row.Children, icon => Assert.Equal(new Vector2(size, size), icon.Rect.Size));
        });
        Assert.Equal(new[] { "s0", "s1", "s2" }, f.Layout()[0]);
        Assert.False(f.Board.textInfo!.ActiveSelf);
    }

    [Fact]
    public void Names_without_a_template_are_left_out_and_a_short_list_leaves_the_last_row_short()
    {
        using var f = new BoardFixture(sounds: 4, boardNames: ["s0", "nothing", "s1", "s2", "s3"]);
        // Names are grouped in threes before unknown ones are dropped. The first group is s0,
        // nothing, s1 and so yields two icons; s2 does not move up to fill the gap.
        Assert.Equal(new[] { new[] { "s0", "s1" }, new[] { "s2", "s3" } }, f.Layout());
        Assert.Contains(f.Host.Log.Lines(LogLevel.Info), l => l.Contains("'nothing'"));
    }

    [Fact]
    public void The_board_is_built_a_tenth_of_a_second_after_enabling_and_again_after_each_enabling()
    {
        using var f = new BoardFixture();
        var mainUI = f.World.Find("MainUI")!;
        f.Board.enabled = false;
        // The children are copied first, because destroying a row changes the collection being
        // walked.
        foreach (var row in f.Rows.Children.ToArray()) f.World.DestroyImmediate(row);
        f.Board.enabled = true;
        // At 0.05 seconds the delayed build is still pending; the next run brings the total to
        // 0.15, past the tenth of a second.
        f.Host.Run(0.05);
        Assert.Empty(f.Rows.Children);
        f.Host.Run(0.1);
        Assert.Equal(4, f.Rows.Children.Count);
        Assert.Same(mainUI, f.Board.gameObject);
    }

    /// <summary>
    /// The limit between tap and long press is one second. A tap plays and spins without touching
    /// the favourites; a long press does the reverse.
    /// </summary>
    [Theory]
    [InlineData(0.8, true)]
    [InlineData(1.2, false)]
    public void A_short_press_plays_and_spins_and_a_long_press_toggles_the_favourite(double held, bool plays)
    {
        using var f = new BoardFixture();
        f.Host.Hold("s4", held);
        Assert.Equal(plays ? 1 : 0, Kestro2DSoundManager.Instance!.sfxObjects.Count);
        Assert.Equal(plays, f.Icon("s4").GetComponent<ButtonSoundEffect>()!.InitRotation);
        Assert.Equal(plays ? [] : ["s4"], PanelIcons.favIcons);
    }

    [Fact]
    public void Enter_on_a_selected_icon_is_a_tap_however_long_ago_the_last_press_was()
    {
        using var f = new BoardFixture();
        // A press on no icon starts every icon's timer; two seconds later the keyboard presses an icon.
        f.Host.ClickAt(new Vector2(2, 2));
        f.Host.Run(2);
        f.Icon("s0").GetComponent<Engine.UI.Button>()!.Select();
        // Measured from the click two seconds earlier, this press would be a long one and would
        // add s0 to the favourites. The empty list shows that the old timer was not used.
        f.Host.PressKey(Key.Centre);
        Assert.Single(Kestro2DSoundManager.Instance!.sfxObjects);
        Assert.Empty(PanelIcons.favIcons);
    }

    [Fact]
    public void A_press_held_until_the_timer_reads_exactly_one_second_is_a_tap()
    {
        using var f = new BoardFixture();
        var effect = f.Icon("s0").GetComponent<ButtonSoundEffect>()!;
        // Setting the timer by hand puts it exactly on the limit: a press is long only above 1.0.
        // Firing leaves the timer at -1.
        effect.timer = 1.0f;
        effect.Fire();
        Assert.True(effect.InitRotation);
        Assert.Single(Kestro2DSoundManager.Instance!.sfxObjects);
        Assert.Equal(-1, effect.timer);
    }

    [Theory]
    [InlineData(0.3, 1)]
    [InlineData(0.7, 0)]
    public void A_tap_before_the_clip_has_decoded_spins_and_plays_only_if_the_clip_comes_within_half_a_second(double decodedAfter, int plays)
    {
        using var f = new BoardFixture();
        var effect = f.Icon("s0").GetComponent<ButtonSoundEffect>()!;
        var clip = effect.audioClipToPlay!;
        effect.audioClipToPlay = null;
        effect.Fire();
        // A second tap while the clip is missing adds neither a second warning nor a second sound:
        // a clip arriving after 0.3 seconds plays once.
        effect.Fire();
        Assert.True(effect.InitRotation);
        Assert.Empty(Kestro2DSoundManager.Instance!.sfxObjects);
        Assert.Single(f.Host.Log.Lines(Engine.LogLevel.Warning), l => l.Contains("'s0'", StringComparison.Ordinal));
        f.Host.Run(decodedAfter);
        effect.ClipLoaded(clip);
        Assert.Equal(plays, Kestro2DSoundManager.Instance!.sfxObjects.Count);
        // The waiting tap has been used up or has lapsed by now, so a repeated delivery must not
        // play anything.
        effect.ClipLoaded(clip);
        Assert.Equal(plays, Kestro2DSoundManager.Instance!.sfxObjects.Count);
        // The late clip was still stored, so a new tap plays it at once, even where the waiting
        // tap had lapsed.
        effect.Fire();
        Assert.Equal(plays + 1, Kestro2DSoundManager.Instance!.sfxObjects.Count);
    }

    [Fact]
    public void A_spin_is_one_clockwise_turn_of_half_a_second_and_a_second_tap_restarts_it_and_plays_again()
    {
        using var f = new BoardFixture();
        var effect = f.Icon("s1").GetComponent<ButtonSoundEffect>()!;
        var picture = effect.iconToAnimate!.Rect;
        f.Host.Click("s1");
        f.Host.Run(0.2);
        Assert.True(effect.InitRotation);
        // A full turn in 0.5 seconds is 720 degrees a second, so 0.2 seconds gives about -144. The
        // range leaves room for the frames the click itself takes.
        Assert.InRange(picture.LocalRotation.ZDegrees, -179f, -100f);

        f.Host.Click("s1");
        Assert.True(effect.InitRotation);
        // Near zero again, which shows that the turn restarted and did not carry on from -144.
        Assert.InRange(picture.LocalRotation.ZDegrees, -30f, 0f);
        Assert.Equal(2, Kestro2DSoundManager.Instance!.sfxObjects.Count);

        // Slightly longer than one turn, counted from the second tap; the picture must end exactly
        // upright, with no leftover angle.
        f.Host.Run(0.55);
        Assert.False(effect.InitRotation);
        Assert.Equal(Quaternion.identity, picture.LocalRotation);
    }

    [Fact]
    public void Seventeen_quick_taps_keep_sixteen_sounds_and_evict_the_oldest()
    {
        using var f = new BoardFixture(sounds: 18);
        var manager = Kestro2DSoundManager.Instance!;
        f.Host.Click("s0");
        var first = manager.sfxObjects[0].Item1;
        // Taps s1 to s16, which with s0 makes seventeen sounds against a limit of sixteen.
        for (var i = 1; i < 17; i++) f.Host.Click("s" + i);
        Assert.Equal(16, manager.sfxObjects.Count);
        Assert.DoesNotContain(manager.sfxObjects, e => e.Item1 == first);
        Assert.False(Kestro2DSoundManager.IsSFXPlaying(first));
    }

    [Fact]
    public void The_back_key_quits_at_once_and_what_was_written_is_flushed()
    {
        var store = new MemoryPreferenceStore();
        using var f = new BoardFixture(prefs: store);
        f.Host.Hold("s2", 1.2);
        // The board takes no presses while the confirmation is up, so it is closed before the back
        // key is sent.
        f.ClosePopups();
        f.Host.PressKey(Key.Back);
        Assert.True(f.World.QuitRequested);
        // The count covers the whole run: the favourite and the quit together cause a single save.
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(1, store.GetInt("FavsCount"));
    }

    [Fact]
    public void A_resized_window_rebuilds_the_board_for_the_new_width_after_a_short_pause()
    {
        using var f = new BoardFixture(width: 1080, height: 1920, dpi: 420);
        f.Host.SetScreen(1920, 1080, 96);
        f.Host.Run(0.1);
        // The rebuild waits, so 0.1 seconds after the resize the old 240 still stands. By 0.5
        // seconds the icons are 1920 / 6 = 320.
        Assert.Equal(240f, f.Rows.Children[0].Rect.Size.y);
        f.Host.Run(0.4);
        Assert.Equal(320f, f.Rows.Children[0].Rect.Size.y);
        Assert.Equal(new Vector2(320, 320), f.Rows.Children[0].Children[0].Rect.Size);
    }

    [Theory]
    [InlineData(540, 960, 96)]
    [InlineData(1920, 1080, 96)]
    public void Rows_leave_room_below_each_icon_for_its_title(int width, int height, float dpi)
    {
        using var f = new BoardFixture(width: width, height: height, dpi: dpi);
        f.Host.Step();
        var rows = f.Rows.Children;
        var s = rows[0].Rect.Size.y;
        // World y grows downwards, so yMax is a row's bottom edge and the difference is the free
        // space between two rows. The title hangs in that space and must end before the next row
        // begins.
        var gap = rows[1].Rect.WorldRect.y - rows[0].Rect.WorldRect.yMax;
        Assert.Equal(IconTemplates.RowGap(s), gap, 0.5f);
        var label = f.Icon("s0").Find("label")!.Rect.WorldRect;
        Assert.True(label.yMax <= rows[1].Rect.WorldRect.y, $"title ends at {label.yMax}, next row starts at {rows[1].Rect.WorldRect.y}");
    }
}
