using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The options panel in the real window: the version line, a link handed to the system's handler (a recording
/// xdg-open of the test's, first on PATH), the +10 dB boost heard in the --audio-out WAV, and the quit entry. The board
/// holds quiet tones of the test's, so the boost stays under the output limiter and measures exactly.
/// </summary>
public class OptionsEndToEndTests(ITestOutputHelper output)
{
    private const float ToneLevel = 0.04f;
    private const double ToneSeconds = 1.6;

    [EndToEndFact]
    public void The_panel_shows_the_version_opens_links_boosts_by_10_dB_answers_keys_and_quits_within_a_second_with_the_store_saved()
    {
        var root = Path.Combine(Path.GetTempPath(), "sb-e2e-options-" + Guid.NewGuid().ToString("N")[..12]);
        var bin = Path.Combine(root, "bin");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(bin);
        string? config = null;
        try
        {
            var opened = Path.Combine(root, "opened.txt");
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{opened}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var (path, shipped) = QuietConfig(root);
            config = path;
            var version = shipped["platformHelper"]!["googleVersion"]!.GetValue<string>();
            var facebook = shipped["panelOptions"]!["facebookLink"]!.GetValue<string>();

            var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };
            using var app = AppSession.Start(dataDir: data, environment: env, args: ["--config", config]);
            BoardDriver.WaitForShown(app, "quiet1");

            app.Click("optionsButton");
            app.WaitForText("textVersion", "Version " + version);
            app.WaitForSettled(TimeSpan.FromMilliseconds(400));
            app.Click("ShowFacebook");
            WaitFor(() => File.Exists(opened) && File.ReadAllText(opened).Contains(facebook), $"xdg-open to get {facebook}", app);
            Assert.Equal(facebook, File.ReadAllText(opened).Trim());
            Close(app);

            var plain = TapLevel(app, "quiet1");
            app.Click("optionsButton");
            app.WaitFor("btnToggle");
            app.WaitForSettled(TimeSpan.FromMilliseconds(400));
            app.Click("btnToggle");
            Thread.Sleep(300);
            Close(app);
            var boosted = TapLevel(app, "quiet1");
            var gain = 20 * Math.Log10(boosted / plain);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tone RMS {plain:0.00000} plain, {boosted:0.00000} boosted: {gain:+0.000} dB"));
            Assert.InRange(gain, 9.9, 10.1);

            // By keyboard: down to the boost switch, Enter turns it off; up to the close entry, Enter closes the panel.
            app.Click("optionsButton");
            app.WaitFor("btnToggle");
            app.WaitForSettled(TimeSpan.FromMilliseconds(400));
            foreach (var key in new[] { "Down", "Down", "Down", "Return", "Up", "Up", "Return" }) app.PressKey(key);
            app.WaitForDump(d => d.Find("optionsShown") == null, "the options panel to slide out after Enter on its close entry");
            Thread.Sleep(500);
            var back = 20 * Math.Log10(TapLevel(app, "quiet1") / plain);
            Assert.InRange(back, -0.1, 0.1);

            // A favourite written just before quitting must be on disk after it.
            app.Hold("quiet2", TimeSpan.FromSeconds(1.2));
            app.WaitForDump(d => d.HasPopup(), "the favourites pop-up");
            app.PressKey("Return");
            app.WaitForDump(d => !d.HasPopup(), "the pop-up to close");
            app.Click("optionsButton");
            app.WaitFor("QuitApp");
            app.WaitForSettled(TimeSpan.FromMilliseconds(400));
            var clock = Stopwatch.StartNew();
            app.Click("QuitApp");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
            output.WriteLine($"quit entry to process end: {clock.ElapsedMilliseconds} ms");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"The app took {clock.ElapsedMilliseconds} ms to end after the quit entry.\n{app.Output}");
            var stored = BoardDriver.StoredPrefs(data);
            Assert.Equal(1, stored["FavsCount"].GetProperty("int").GetInt32());
        }
        finally
        {
            if (config != null) File.Delete(config);
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Closes the panel with its close entry and waits until it is away and its click has died out.</summary>
    private static void Close(AppSession app)
    {
        app.Click("ExitOptions");
        app.WaitForDump(d => d.Find("optionsShown") == null, "the options panel to slide out");
        Thread.Sleep(500);
    }

    /// <summary>
    /// Taps an icon and gives the RMS of its tone in the WAV, away from the tone's edges. The tone is found from its end:
    /// the last sound in the WAV once a stretch of silence follows it, since nothing else sounds after the tap.
    /// </summary>
    private static double TapLevel(AppSession app, string icon)
    {
        var before = BoardDriver.WaitForWav(app, 0).Seconds;
        app.Click(icon);
        var limit = Stopwatch.StartNew();
        while (true)
        {
            var wav = BoardDriver.WaitForWav(app, before + ToneSeconds);
            var ch = wav.Channels;
            var frames = wav.Samples.Length / ch;
            var last = frames - 1;
            while (last >= 0 && MathF.Abs(wav.Samples[last * ch]) <= BoardDriver.Silence) last--;
            var end = (double)last / wav.SampleRate;
            if (last >= 0 && end > before + ToneSeconds * 0.5 && wav.Seconds - end > 0.3)
            {
                var a = last - (int)((ToneSeconds - 0.3) * wav.SampleRate);
                var b = last - (int)(0.3 * wav.SampleRate);
                var sum = 0.0;
                for (var f = a; f < b; f++) sum += (double)wav.Samples[f * ch] * wav.Samples[f * ch];
                return Math.Sqrt(sum / (b - a));
            }
            Assert.True(limit.Elapsed < AppSession.DefaultTimeout, $"The tap on '{icon}' put no tone into the WAV after {before:0.000} s.\n{app.Output}");
            Thread.Sleep(100);
        }
    }

    private static void WaitFor(Func<bool> done, string what, AppSession app)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > AppSession.DefaultTimeout) throw new TimeoutException($"Waited for {what}.\n{app.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The shipped config with a board of three quiet tones, written beside the shipped one (its pictures are relative to
    /// its folder); the tones themselves go to <paramref name="folder"/>.
    /// </summary>
    private static (string path, JsonObject shipped) QuietConfig(string folder)
    {
        var assets = Path.Combine(Path.GetDirectoryName(Tools.AppDll())!, "assets");
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "config.json")))!.AsObject();
        var config = shipped.DeepClone().AsObject();
        var sounds = new JsonObject();
        var names = new JsonArray();
        for (var i = 1; i <= 3; i++)
        {
            var tone = Path.Combine(folder, $"quiet{i}.wav");
            WavFile.WriteTone(tone, 330 * i, ToneSeconds, ToneLevel, fadeSeconds: 0.01);
            sounds["quiet" + i] = new JsonObject { ["title"] = "Quiet " + i, ["icon"] = "icons/bell.png", ["clip"] = tone };
            names.Add("quiet" + i);
        }
        config["sounds"] = sounds;
        config["buttons1"] = names;
        var path = Path.Combine(assets, $"config-options-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, config.ToJsonString());
        return (path, shipped);
    }
}
