/*
 * Builds a board of three sounds whose clip files are damaged or missing and follows them from
 * loading through taps to a rebuilt board. Each button must end up marked and dimmed, and the
 * error log must not grow after that. Loading needs real time as well as frames, so the test
 * alternates simulated time with short sleeps.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace SoundBoard.Tests.Board;

public class UnplayableSoundTests
{
    [Fact]
    public void A_sound_whose_file_cannot_be_loaded_is_dimmed_and_logged_once_with_its_file_and_reason()
    {
        var dir = Directory.CreateTempSubdirectory("sb-unplayable-");
        try
        {
            var broken = Path.Combine(dir.FullName, "broken.wav");
            // The file exists and starts with a RIFF/WAVE signature but has no format or sample
            // data, so it fails in decoding, unlike the missing file, which fails on opening.
            File.WriteAllBytes(broken, "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
            var missing = Path.Combine(dir.FullName, "missing.ogg");
            using var app = new AppHarness(1080, 1920, 420);
            var host = app.Host;
            // Consent given earlier, so no consent panel covers the board.
            host.Prefs.SetInt("privacyAccepted", 1);
            var config = new AppConfig();
            config.sounds["s0"] = new SoundEntry { title = "Broken", icon = "icons/x.png", clip = broken };
            config.sounds["s1"] = new SoundEntry { title = "Missing", icon = "icons/x.png", clip = missing };
            // Shares its path with s1, so one missing file serves two buttons.
            config.sounds["s2"] = new SoundEntry { title = "Also missing", icon = "icons/x.png", clip = missing };
            config.buttons1 = ["s0", "s1", "s2"];
            var clips = new ClipLibrary(host.World, config.sounds.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.clip)));
            MainScreen.Register(host.World, config, clips);
            host.LoadScreen(ScreenNames.Main);
            // At most 100 rounds, about one real second of sleep and ten simulated ones. If s0 is
            // never marked the loop just ends and the assertions below fail.
            for (var i = 0; i < 100 && host.World.Find("s0")?.GetComponent<ButtonSoundEffect>()?.CannotPlay != true; i++)
            {
                host.Run(0.1);
                Thread.Sleep(10);
            }
            host.Run(0.1);

            foreach (var name in new[] { "s0", "s1", "s2" })
            {
                var icon = host.World.Find(name)!;
                Assert.True(icon.GetComponent<ButtonSoundEffect>()!.CannotPlay);
                Assert.True(icon.Children.First(c => c.Name == "icon").GetComponent<Image>()!.color.a < 0.5f);
            }
            var errors = host.Log.Lines(LogLevel.Error).ToList();
            Assert.Single(errors, e => e.Contains("'s0'") && e.Contains(broken));
            Assert.Single(errors, e => e.Contains("'s1'") && e.Contains(missing));

            // Taps and a rebuilt board stay quiet: the icon says it cannot play, the log said why once.
            for (var i = 0; i < 3; i++)
            {
                host.Click("s0");
                host.Run(0.1);
            }
            // Entering and leaving the favourites rebuilds the board, so s1 is looked up afresh
            // afterwards.
            host.Click("displayFavsIcon");
            host.Click("exitFavsIcon");
            host.Run(0.2);
            Assert.True(host.World.Find("s1")!.GetComponent<ButtonSoundEffect>()!.CannotPlay);
            // Measured against the count taken before the taps, so any further error fails here.
            Assert.Equal(errors.Count, host.Log.Lines(LogLevel.Error).Count());
            Assert.DoesNotContain(host.Log.Lines(LogLevel.Warning), w => w.Contains("no sound to play"));
            Assert.Empty(Kestro2DSoundManager.Instance!.sfxObjects);
        }
        finally
        {
            // The harness is disposed on leaving the try block, so it has shut down before its
            // files are deleted.
            dir.Delete(recursive: true);
        }
    }
}
