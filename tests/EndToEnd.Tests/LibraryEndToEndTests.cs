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
            var sound = Path.Combine(root.FullName, "Big Honk.wav");
            WavFile.WriteTone(sound, 440, 1.5, 0.5);
            var bin = Directory.CreateDirectory(Path.Combine(root.FullName, "bin")).FullName;
            var zenity = Path.Combine(bin, "zenity");
            File.WriteAllText(zenity, $"#!/bin/sh\nprintf '%s\\n' '{sound}'\n");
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
                var tile = added.Objects.First(o => o.Name.StartsWith("sound-", StringComparison.Ordinal));
                var before = BoardDriver.WaitForWav(first, 0.1).Seconds;
                first.Click(tile.Name);
                var wav = BoardDriver.WaitForWav(first, before + 1.2);
                firstPeak = wav.Peak(before, wav.Seconds);
                Assert.InRange(firstPeak, 0.4f, 0.6f);
                first.PressKey("Escape");
                Assert.Equal(0, first.WaitForExit(AppSession.DefaultTimeout));
            }

            // The copy in the library plays on after the original is gone; the volume is what library.json says.
            File.Delete(sound);
            var listPath = Path.Combine(dataDir, "library.json");
            var list = JsonNode.Parse(File.ReadAllText(listPath))!;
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
}
