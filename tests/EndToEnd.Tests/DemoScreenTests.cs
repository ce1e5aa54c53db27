/*
 * Starts the app on its demo screen with a generated config of four three-second tones, clicks the
 * consecutive-tracks button and records how the button's label changes. The recorded sequence must
 * name tracks 1 to 4 in order and finish on the idle text. The WAV output is read afterwards to
 * show that something was audible, and the app must stop with exit code 0.
 */
using System.Diagnostics;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The sound manager's demonstration screen in the real window, with short tracks from a test config.</summary>
public class DemoScreenTests
{
    private const string Label = "musicExample4Button/face/label";

    [EndToEndFact]
    public void TheConsecutiveTracksButtonRunsFromTrackOneToTheEnd()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sb-e2e-demo-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            var tracks = new Dictionary<string, string>();
            for (var i = 1; i <= 4; i++)
            {
                var path = Path.Combine(folder, $"track{i}.wav");
                WavFile.WriteTone(path, 220 * i, seconds: 3, level: 0.4);
                tracks["track" + i] = path;
            }
            var config = Path.Combine(folder, "config.json");
            File.WriteAllText(config, JsonSerializer.Serialize(new { musicClips = tracks }));

            using var app = AppSession.Start(args: ["--screen", "demo", "--config", config]);
            app.WaitForText(Label, "Play consecutive tracks", AppSession.StartTimeout);

            app.Click("musicExample4Button");

            var expected = new[] { "Playing Track 1", "Playing Track 2", "Playing Track 3", "Playing Track 4", "Play consecutive tracks" };
            var seen = new List<string>();
            var limit = Stopwatch.StartNew();
            // The idle text returning after a track label ends the loop; an empty list keeps it
            // going, since the click may not have shown yet.
            while (seen.Count == 0 || seen[^1] != expected[^1])
            {
                var text = app.ReadDump()?.Find(Label)?.Text;
                // Records changes, not polls. While the list is empty the idle text counts as
                // already seen, so reads of idle, idle, "Playing Track 1", "Playing Track 1" add
                // one entry.
                if (text != null && text != (seen.Count > 0 ? seen[^1] : "Play consecutive tracks")) seen.Add(text);
                Assert.False(app.HasExited, $"The app exited.\n{app.Output}");
                Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), $"The label went through [{string.Join(", ", seen)}] and stopped.\n{app.Output}");
                Thread.Sleep(40);
            }
            Assert.Equal(expected, seen);
            var wav = app.ReadWav();
            Assert.True(wav.Peak(0, wav.Seconds) > 0.05, $"the tracks were heard in the WAV output ({wav.Seconds:0.0} s, peak {wav.Peak(0, wav.Seconds)})");
            Assert.Equal(0, app.Stop());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
