/*
 * Runs two app sessions over one data folder, with the stored preferences read from disk after
 * each session has ended. The first session adds "boing" by a long press, dismisses the pop-up by
 * keyboard and quits; the store must then hold one favourite. The second session opens the
 * favourites view, finds that sound alone and removes it, after which the stored count must be
 * zero. Every step waits for a UI state before the next input is sent, so the order of waits and
 * key presses matters.
 */
namespace EndToEnd.Tests;

/// <summary>
/// Favourites in the real window: a long press adds one and confirms it in a pop-up, Enter presses the pop-up's
/// selected button, Escape quits with the list stored, and the next start shows it in the favourites view, where a long
/// press removes it again.
/// </summary>
public class FavouritesEndToEndTests
{
    private static readonly TimeSpan LongPress = TimeSpan.FromSeconds(1.2);

    [EndToEndFact]
    public void AFavouriteAddedByALongPressSurvivesARestartAndCanBeRemoved()
    {
        string dataDir;
        var root = Directory.CreateTempSubdirectory("sb-favs-");
        try
        {
            // Both sessions get this same folder, which is what carries the favourite over, and it
            // lies under the temporary root so the final delete removes it.
            dataDir = Path.Combine(root.FullName, "data");
            using (var first = AppSession.Start(dataDir: dataDir))
            {
                BoardDriver.WaitForShown(first, "boing");
                first.Hold("boing", LongPress);
                var shown = first.WaitForDump(d => d.HasText("Success") && d.HasText("boing added to favs"), "the pop-up confirming the new favourite");
                // "button" has six characters, so index 6 is the first one after it, and the
                // length check guards that index. "button1" counts as a button, while a name such
                // as "buttonLabel" does not.
                var buttons = shown.Objects.Where(o => o.Path.Contains("/KestroPopUpStd/", StringComparison.Ordinal) && o.Name.StartsWith("button", StringComparison.Ordinal) && o.Name.Length > 6 && char.IsDigit(o.Name[6])).ToList();
                Assert.True(buttons.Count == 1, $"The confirmation shows {buttons.Count} buttons: {string.Join(", ", buttons.Select(b => b.Path))}.");
                Assert.Single(shown.WithText("OK", "KestroPopUpStd"));

                first.PressKey("Return");
                first.WaitForDump(d => !d.HasPopup(), "Enter to close the pop-up through its selected button");

                first.PressKey("Escape");
                // The process must have ended before the store is read below, because quitting is
                // part of what is being tested.
                Assert.Equal(0, first.WaitForExit(AppSession.DefaultTimeout));
                // The start-up bench times the whole board by this line.
                Assert.Matches(@"Whole board of \d+ sounds drawn \d+ ms after the process started\.", first.Output);
            }
            var stored = BoardDriver.StoredPrefs(dataDir);
            Assert.True(stored.TryGetValue("FavsCount", out var count), $"prefs.json holds no FavsCount: {string.Join(", ", stored.Keys)}.");
            Assert.Equal(1, count.GetProperty("int").GetInt32());
            Assert.Equal("boing", stored["favsList_0"].GetProperty("string").GetString());

            using (var second = AppSession.Start(dataDir: dataDir))
            {
                // Waits for a sound other than the favourite, a condition that a view holding
                // "boing" alone would not meet.
                BoardDriver.WaitForShown(second, "airhorn");
                second.Click("displayFavsIcon");
                // SequenceEqual demands exactly one icon, so a favourite stored twice or a
                // leftover board icon keeps the wait from finishing.
                var view = second.WaitForDump(d => d.Find("exitFavsIcon") != null && d.BoardIcons().SequenceEqual(["boing"]), "the favourites view with 'boing' alone");
                Assert.Null(view.Find("displayFavsIcon"));

                second.Hold("boing", LongPress);
                second.WaitForDump(d => d.HasText("Success") && d.HasText("boing removed from favs"), "the pop-up confirming the removal");
                second.PressKey("Return");
                // All three conditions must hold in the same dump, so a moment when the pop-up has
                // gone but the icon remains does not count.
                var empty = second.WaitForDump(d => !d.HasPopup() && d.BoardIcons().Count == 0 && d.Find("textInfo") != null, "the empty favourites view with its information text");
                Assert.False(string.IsNullOrWhiteSpace(empty.Find("textInfo")!.Text), "The empty favourites view's information text is blank.");

                second.PressKey("Escape");
                Assert.Equal(0, second.WaitForExit(AppSession.DefaultTimeout));
            }
            Assert.Equal(0, BoardDriver.StoredPrefs(dataDir)["FavsCount"].GetProperty("int").GetInt32());
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
