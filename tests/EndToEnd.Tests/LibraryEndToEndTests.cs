/*
 * Tests two ways of bringing in own sounds: through the file chooser and by a drop onto the
 * window. The first test puts a script named zenity ahead of the real one, adds the file it
 * prints, measures the peak of its tone, then edits the stored volume between two sessions and
 * compares the peaks. The second drops a nested folder and a text file and checks the summary of
 * what was added and skipped. Both wait for UI dumps before acting further and delete their
 * temporary root at the end.
 */
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// Own sounds in the real window: "Add sounds" asks the file chooser (a fake zenity first on PATH, no portal), the
/// sound is added and plays, and the next start keeps it, playing it at the volume stored for it.
/// </summary>
public class LibraryEndToEndTests
{
    [EndToEndFact]
    public void A_sound_chosen_through_zenity_is_added_plays_and_is_kept_with_its_volume_across_a_restart()
    {
        var root = Directory.CreateTempSubdirectory("sb-library-");
        try
        {
            var dataDir = Path.Combine(root.FullName, "data");
            // The space in the name puts the path's handling to the test, from the script's output
            // to the tile's title.
            var sound = Path.Combine(root.FullName, "Big Honk.wav");
            WavFile.WriteTone(sound, 440, 1.5, 0.5);
            var bin = Directory.CreateDirectory(Path.Combine(root.FullName, "bin")).FullName;
            var zenity = Path.Combine(bin, "zenity");
            // The script ignores its arguments and prints the path, as the real chooser does with
            // a selected file. The single quotes keep the shell from splitting the path at its
            // space.
            File.WriteAllText(zenity, $"#!/bin/sh\nprintf '%s\\n' '{sound}'\n");
            // Without the execute bit the script could not be run from PATH.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var environment = new Dictionary<string, string>
            {
                ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
                // No session bus: the portal is not asked, so the fake zenity is.
                ["DBUS_SESSION_BUS_ADDRESS"] = "",
            };

            float firstPeak;
            using (var first = AppSession.Start(dataDir: dataDir, environment: environment))
            {
                BoardDriver.WaitForShown(first, "boing");
                first.Click("addSounds");
                var added = first.WaitForDump(d => d.HasText("1 added") && d.HasText("Big Honk"), "the summary and the new sound's tile");
                // The tile is found by its name's prefix, since the rest of the name is not known
                // to the test. The same lookup is used after the restart.
                var tile = added.Objects.First(o => o.Name.StartsWith("sound-", StringComparison.Ordinal));
                // Notes where the recording stands before the click, so the peak is taken from the
                // part that follows. Waiting 1.2 s stays within the tone's 1.5 s.
                var before = BoardDriver.WaitForWav(first, 0.1).Seconds;
                first.Click(tile.Name);
                var wav = BoardDriver.WaitForWav(first, before + 1.2);
                firstPeak = wav.Peak(before, wav.Seconds);
                // The tone was written at level 0.5, so this range also shows that it plays at
                // close to its own level before a volume is set.
                Assert.InRange(firstPeak, 0.4f, 0.6f);
                first.PressKey("Escape");
                Assert.Equal(0, first.WaitForExit(AppSession.DefaultTimeout));
            }

            // The copy in the library plays on after the original is gone; the volume is what library.json says.
            File.Delete(sound);
            // The list is edited between the sessions: the first has exited, so it cannot
            // overwrite the change, and the second reads it at its start.
            var listPath = Path.Combine(dataDir, "library.json");
            var list = JsonNode.Parse(File.ReadAllText(listPath))!;
            // Confirms that the first entry is the added sound before its volume is changed.
            Assert.Equal("Big Honk.wav", (string?)list["sounds"]![0]!["source"]);
            list["sounds"]![0]!["volume"] = -12;
            File.WriteAllText(listPath, list.ToJsonString());

            using var second = AppSession.Start(dataDir: dataDir, environment: environment);
            BoardDriver.WaitForShown(second, "boing");
            second.Click("tabMySounds");
            var shown = second.WaitForDump(d => d.HasText("Big Honk"), "the kept sound's tile after the restart");
            var kept = shown.Objects.First(o => o.Name.StartsWith("sound-", StringComparison.Ordinal));
            var start = BoardDriver.WaitForWav(second, 0.1).Seconds;
            second.Click(kept.Name);
            var after = BoardDriver.WaitForWav(second, start + 1.2);
            // Dividing by the first session's peak cancels the tone's own level: 10^(-12/20) is
            // about 0.251, so a first peak of 0.5 should become about 0.126.
            var peak = after.Peak(start, after.Seconds);
            // -12 dB is a quarter of the level.
            Assert.InRange(peak / firstPeak, 0.23f, 0.28f);
            second.PressKey("Escape");
            Assert.Equal(0, second.WaitForExit(AppSession.DefaultTimeout));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Covers the three cases of a drop in one go: a file directly in a dropped folder, a file in
    /// its subfolder and a dropped file that is not audio.
    /// </summary>
    [EndToEndFact]
    public void Files_and_a_folder_dropped_onto_the_window_by_a_drag_source_are_imported_with_a_summary()
    {
        var root = Directory.CreateTempSubdirectory("sb-drop-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "my sounds")).FullName;
            WavFile.WriteTone(Path.Combine(folder, "Beep.wav"), 880, 0.5, 0.5);
            Directory.CreateDirectory(Path.Combine(folder, "more"));
            // Lies one level deeper, so the count of two is reached only if subfolders are
            // searched too.
            WavFile.WriteTone(Path.Combine(folder, "more", "Boop.wav"), 330, 0.7, 0.5);
            var note = Path.Combine(root.FullName, "read me.txt");
            File.WriteAllText(note, "not a sound");

            using var app = AppSession.Start();
            BoardDriver.WaitForShown(app, "boing");
            // The folder is passed as one item beside the text file; its contents are left for the
            // app to find.
            var dropped = XdndDragSource.Drop(app.Display, ulong.Parse(app.Window()), 270, 480, [folder, note], AppSession.DefaultTimeout);
            Assert.True(dropped, "The window did not take the drop.\n" + app.Output);
            // Beep.wav and more/Boop.wav make the two added, and the text file is the one skipped,
            // named with its reason.
            var shown = app.WaitForDump(d => d.HasText("2 added, 1 skipped: read me.txt: not an audio file") && d.HasText("Beep") && d.HasText("Boop"),
                "the summary and both sounds' tiles");
            Assert.NotNull(shown.Find("tabMySounds"));
            app.PressKey("Escape");
            Assert.Equal(0, app.WaitForExit(AppSession.DefaultTimeout));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
