/*
 * Starts the board on a prepared store with two hotkeys, gives the focus to an xmessage window and
 * judges by the WAV output whether a key press played its sound. One test runs with grabbing off
 * and also presses a key while another X client holds the keyboard grab. The other runs with
 * grabbing on and has a second client hold one of the combinations, which the board must report
 * while its other hotkey keeps working. Clips are matched by correlation, and positions in the WAV
 * serve as the common clock for presses and sounds.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Global hotkeys of the real board, pressed with xdotool while another window has the focus.</summary>
public sealed class HotkeyEndToEndTests(ITestOutputHelper output)
{
    /// <summary>A data folder whose store binds ctrl+alt+b to boing and ctrl+alt+t to tada (and chooses grabs when asked).</summary>
    private static string BoundDataDir(bool grab)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "sb-hk-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDir);
        // HotkeysCount must match the number of hotkeysList entries, here _0 and _1. Only the last
        // piece is interpolated, so its braces are doubled: the seven at its end close the hole
        // and leave three, which close HotkeysGrab, values and the root.
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1},\"HotkeysCount\":{\"int\":2}," +
            "\"hotkeysList_0\":{\"string\":\"ctrl+alt+b play:boing\"},\"hotkeysList_1\":{\"string\":\"ctrl+alt+t play:tada\"}," +
            $"\"HotkeysGrab\":{{\"int\":{(grab ? 1 : 0)}}}}}}}");
        return dataDir;
    }

    /// <summary>Presses <paramref name="keys"/> and asserts that <paramref name="sound"/> starts in the WAV after it.</summary>
    private void PressPlays(AppSession app, string keys, string sound, string when)
    {
        var clip = BoardDriver.ShippedClip(sound);
        // The WAV's length just before the press marks the press on the recording. With 4.0 s
        // here, the code waits for 5.5 s of output and searches from 3.95 s, leaving out the last
        // 0.3 s.
        var before = app.ReadWav().Seconds;
        BoardDriver.Xdotool(app.Display, "key", keys);
        var wav = BoardDriver.WaitForWav(app, before + 1.5);
        var found = BoardDriver.FindClip(wav, clip, before - 0.05, wav.Seconds - 0.3);
        output.WriteLine($"{when}: {keys} at {before:0.000} s, {sound} found at {found?.start:0.000} s (correlation {found?.correlation:0.00})");
        // A null result fails this pattern as well as a weak match does, so reading found.Value
        // afterwards cannot throw.
        Assert.True(found is { correlation: > 0.9 }, $"{when}: {keys} played no {sound}.\n{app.Output}");
        // Waits until the clip has played out, so that its tail does not reach into the next
        // press's measurement.
        BoardDriver.WaitForWav(app, found.Value.start + clip.length + 0.3);
    }

    /// <summary>Holds <paramref name="keys"/> past the sound's end: auto-repeat must not play it again.</summary>
    private void HeldPlaysOnce(AppSession app, string keys, string sound)
    {
        // The timeline turns Stopwatch timestamps into positions in the WAV, so the moments of key
        // down and key up can be compared with where the sound is found. It needs some sightings
        // before it is asked.
        using var timeline = new Bench.WavTimeline(app.WavPath);
        timeline.WaitForSightings(5, AppSession.DefaultTimeout);
        var clip = BoardDriver.ShippedClip(sound);
        var down = timeline.WavSecondsAt(Stopwatch.GetTimestamp());
        BoardDriver.Xdotool(app.Display, "keydown", keys);
        // Holding one second beyond the clip's length leaves time for a repeated key to start the
        // sound again while the key is still down.
        Thread.Sleep(TimeSpan.FromSeconds(clip.length + 1.0));
        var up = timeline.WavSecondsAt(Stopwatch.GetTimestamp());
        BoardDriver.Xdotool(app.Display, "keyup", keys);
        var wav = BoardDriver.WaitForWav(app, up + 0.5);
        var found = BoardDriver.FindClip(wav, clip, down - 0.05, up);
        Assert.True(found is { correlation: > 0.9 }, $"Holding {keys} played no {sound}.\n{app.Output}");
        // Listens from just after the first playing ends until 0.3 s after release. For a 2 s clip
        // found 0.1 s after the press, that is about 2.15 s to 3.3 s, and the earlier wait for up
        // + 0.5 guarantees the WAV reaches that far.
        var after = wav.Peak(found.Value.start + clip.length + 0.05, up + 0.3);
        output.WriteLine($"held {keys}: {sound} at {found.Value.start - down:0.000} s after the press, peak {after:0.0000} after it ended");
        Assert.True(after <= BoardDriver.Silence, $"Holding {keys} for {up - down:0.0} s played {sound} more than once (peak {after:0.0000} after the first ended).");
    }

    /// <summary>
    /// Starts xmessage on the app's display, polls until its window can be found, focuses it and
    /// reads the focus back, so a later key press is known to go to another window. The caller must
    /// kill the returned process; disposing it does not end it.
    /// </summary>
    private static Process FocusedXmessage(AppSession app)
    {
        var xm = Process.Start(new ProcessStartInfo("xmessage", "-geometry 300x100+0+0 another window") { Environment = { ["DISPLAY"] = app.Display } })!;
        var limit = Stopwatch.StartNew();
        var id = "";
        // Splitting always yields at least one element, so no match gives an empty id and another
        // try. Running out of time also leaves it empty, which the assertion below turns into a
        // failure.
        while ((id = BoardDriver.TryXdotool(app.Display, "search", "--name", "xmessage").Trim().Split('\n')[0]) == "" && limit.Elapsed < AppSession.DefaultTimeout)
            Thread.Sleep(50);
        Assert.NotEqual("", id);
        BoardDriver.Xdotool(app.Display, "windowfocus", id);
        Assert.Equal(id, BoardDriver.Xdotool(app.Display, "getwindowfocus").Trim());
        return xm;
    }

    [EndToEndFact(Needs = "xmessage")]
    public void AHotkeyPlaysWhileAnotherWindowHasTheFocusAndWhileAnotherClientGrabsTheKeyboard()
    {
        using var app = AppSession.Start(dataDir: BoundDataDir(grab: false));
        BoardDriver.WaitForShown(app, "boing");
        using var xm = FocusedXmessage(app);
        try
        {
            PressPlays(app, "ctrl+alt+b", "boing", "xmessage focused");
            HeldPlaysOnce(app, "ctrl+alt+t", "tada");
            // Declared inside the try block, so it is disposed, before the finally block kills
            // xmessage and before the app goes.
            using var game = new X11GrabClient(app.Display);
            game.GrabKeyboard();
            PressPlays(app, "ctrl+alt+b", "boing", "keyboard grabbed by another client");
        }
        finally
        {
            xm.Kill();
        }
    }

    [EndToEndFact(Needs = "xmessage")]
    public void TheGrabbingModeTakesItsKeysAndReportsOneAnotherClientHolds()
    {
        var runtimeDir = Directory.CreateTempSubdirectory("sb-run-").FullName;
        // The bind command started later gets the same runtime folder as the board, so both work
        // within one private XDG_RUNTIME_DIR.
        var environment = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtimeDir };
        var dataDir = BoundDataDir(grab: true);
        using var app = AppSession.Start(dataDir: dataDir, environment: environment);
        // Another hotkey tool holds ctrl+alt+t; closed before the app's X server goes.
        using var holder = new X11GrabClient(app.Display);
        // The modifiers are the X11 masks for Control (4) and Mod1 (8), the latter being Alt here.
        // The holder needs the app's display, so the board may already have registered its keys by
        // now, which is why a new registration is forced below.
        holder.GrabKey('t', 4 | 8);
        BoardDriver.WaitForShown(app, "boing");
        using var xm = FocusedXmessage(app);
        try
        {
            // The bindings are registered again on a change: a bind from the shell makes the board grab anew.
            var psi = Tools.AppStartInfo();
            // Redirecting output and setting environment variables both require the process to be
            // started without the shell.
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            foreach (var a in new[] { "--data-dir", dataDir, "bind", "laser", "ctrl+alt+l" }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
            using (var bind = Process.Start(psi)!)
            {
                bind.WaitForExit();
                Assert.Equal(0, bind.ExitCode);
            }
            var limit = Stopwatch.StartNew();
            // Running out of time merely ends the polling; the assertion after it fails and shows
            // the output.
            while (!app.Output.Contains("The hotkey ctrl+alt+t is held by another program", StringComparison.Ordinal) && limit.Elapsed < AppSession.DefaultTimeout)
                Thread.Sleep(50);
            Assert.Contains("The hotkey ctrl+alt+t is held by another program", app.Output);
            // One refused combination must not cost the board its other hotkeys.
            PressPlays(app, "ctrl+alt+b", "boing", "grabbing mode, xmessage focused");
            Assert.False(app.HasExited);
        }
        finally
        {
            xm.Kill();
            Directory.Delete(runtimeDir, true);
        }
    }
}
