/*
 * Covers trim times from text to stored value: TryParse and Format as a round trip, Readout for
 * the shorter form, and the panel's two fields on a half-hour sound. Both fields show a time from
 * the sound's beginning, but the sound stores them differently: trimStart counts from the
 * beginning and trimEnd is what is cut off the end.
 */
using Engine.Tests.Audio;
using Engine.UI;

namespace SoundBoard.Tests.Library;

/// <summary>The trim times typed in a sound's panel: read in the forms people write, and kept to the millisecond on a long sound.</summary>
[Collection(nameof(LibraryBoardTests))]
public class TrimTimeTests
{
    /// <summary>
    /// The first part may go past 59, so 720:00 is 720 * 60 = 43200 s, while the 60 in 1:60 is
    /// refused. 1:02:03.5 is 3600 + 120 + 3.5 s.
    /// </summary>
    public static TheoryData<string, double?> Texts => new()
    {
        // typed, the seconds read (null: not a time)
        { "12:30.250", 750.25 },
        { "0:00.010", 0.01 },
        { "1:02:03.5", 3723.5 },
        { "720:00.000", 43200 },
        { " 90,5 ", 90.5 },
        { "45", 45 },
        { "1:60", null },
        { "1:-5", null },
        { "1:2:3:4", null },
        { "", null },
        { "abc", null },
        { "1e3", null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_typed_time_is_read_or_refused(string text, double? seconds)
    {
        Assert.Equal(seconds.HasValue, TrimTime.TryParse(text, out var got));
        if (seconds is { } s)
        {
            Assert.Equal(s, got, 9);
            Assert.True(TrimTime.TryParse(TrimTime.Format(got), out var again));
            // Format writes three decimals, so the time read back equals the first one rounded to
            // the millisecond.
            Assert.Equal(Math.Round(s, 3), again, 9);
        }
    }

    /// <summary>
    /// The form is picked by the rounded value: 59.996 rounds to 60.00 and so turns to 1:00.00,
    /// while 59.994 stays 59.99 s.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00 s")]
    [InlineData(4.254, "4.25 s")]
    [InlineData(59.994, "59.99 s")]
    [InlineData(59.996, "1:00.00")]
    [InlineData(750.5, "12:30.50")]
    [InlineData(3725.25, "1:02:05.25")]
    [InlineData(43200, "12:00:00.00")]
    public void A_trim_read_out_turns_to_minutes_and_hours_past_a_minute(double seconds, string shown) =>
        Assert.Equal(shown, TrimTime.Readout(seconds));

    [Fact]
    public void On_a_half_hour_sound_the_trim_is_typed_to_the_millisecond_and_what_is_no_time_changes_nothing()
    {
        using var f = new LibraryBoardFixture();
        var path = Path.Combine(f.Folder.Source, "long.wav");
        Directory.CreateDirectory(f.Folder.Source);
        // 1,800,000 frames at 1000 a second make the 1800 s that the end field shows as 30:00.000.
        LongWav.Write(path, 30 * 60 * 1000, 1, 1000);
        f.Drop(path);
        var sound = f.Store!.Sounds[0];
        f.Grid.OpenPanel(f.Grid.Shown.Single(i => i.Sound == sound));
        f.Host.Step();
        var card = f.World.Find("SoundPanel")!.Find("soundPanel/soundCardHolder/soundCard")!;
        var startField = card.Find("trimTimes/trimStartTime")!.GetComponent<TextField>()!;
        var endField = card.Find("trimTimes/trimEndTime")!.GetComponent<TextField>()!;
        Assert.Equal(("0:00.000", "30:00.000"), (startField.text, endField.text));

        void Type(TextField field, string text)
        {
            field.text = text;
            field.onEndEdit.Invoke(text, f.World.Log, "test");
        }
        Type(startField, "12:30.250");
        Type(endField, "29:59.990");
        Assert.Equal(750.25, sound.trimStart, 6);
        // 1800 - 1799.99 leaves 0.01 s cut off the end.
        Assert.Equal(0.01, sound.trimEnd, 6);
        Assert.Equal(750.25f, card.Find("trimStartRow")!.GetComponentInChildren<Slider>()!.value, 2);

        Type(startField, "soon");
        Type(endField, "1:00");
        // "soon" is no time, so the start stays, and its field goes back to the old text.
        Assert.Equal(750.25, sound.trimStart, 6);
        // An end before the start is held just after it.
        Assert.Equal(30 * 60 - 750.26, sound.trimEnd, 6);
        // 1:00 lies before the start, so the end is held at 750.25 + 0.01 = 750.26 s.
        Assert.Equal(("12:30.250", "12:30.260"), (startField.text, endField.text));
    }
}
