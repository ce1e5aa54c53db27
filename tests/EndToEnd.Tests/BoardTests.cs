/*
 * Drives the running app through AppSession and judges it by what it puts out: the UI dump, the
 * WAV output, prefs.json and the exit code. Each test starts a session of its own, waits for the
 * object it needs, sends mouse or window input and then polls until the expected state shows.
 * Nothing is shared between the tests but WaitForWav, which does for the WAV what the session's
 * own waits do for the dump. Every test ends by asserting exit code 0, so an unclean shutdown
 * fails it too.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The real window: a click on a sound icon spins it and plays its sound; a long press stores a favourite.</summary>
public class BoardTests
{
    [EndToEndFact]
    public void TappingAnIconSpinsItAndPlaysItsSound()
    {
        using var app = AppSession.Start();
        var icon = app.WaitFor("boing/icon");
        Assert.Equal(0, icon.Rotation);
        // The WAV's length at this moment divides silence from sound: the peak up to here must be
        // near zero, and the boing is looked for from here on.
        var before = WaitForWav(app, w => w.Seconds > 0.2, "the WAV output to start").Seconds;
        Assert.True(app.ReadWav().Peak(0, before) < 0.01, "the board is silent before any tap");

        app.Click("boing");

        // The spin must be seen to start before its end is awaited, since the icon also stands at
        // 0 before the tap. A missing icon gives null, which must not count as spinning.
        app.WaitForDump(d => d.Find("boing/icon")?.Rotation is not 0 and not null, "the tapped icon to spin");
        app.WaitForDump(d => d.Find("boing/icon")?.Rotation == 0, "the spin to end upright");
        var wav = WaitForWav(app, w => w.Peak(before, w.Seconds) > 0.05, "the boing to be heard in the WAV output");
        Assert.True(wav.Peak(before, wav.Seconds) <= 1.0f, "the mix is clamped");
        Assert.Equal(0, app.Stop());
    }

    [EndToEndFact]
    public void LongPressStoresAFavouriteAndClosingTheWindowQuitsCleanly()
    {
        using var app = AppSession.Start();
        app.WaitFor("boing");

        app.Hold("boing", TimeSpan.FromSeconds(1.8));

        var prefs = Path.Combine(app.DataDir, "prefs.json");
        var limit = Stopwatch.StartNew();
        // The favourite is awaited on disk while the app still runs, so this shows that it is
        // stored without a quit. The existence test comes first because reading an absent file
        // throws.
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"boing\"")))
        {
            Assert.True(limit.Elapsed < AppSession.DefaultTimeout, $"prefs.json never held the favourite.\n{app.Output}");
            Thread.Sleep(100);
        }
        Assert.Equal(0, app.CloseWindow());
        Assert.Contains("FavsCount", File.ReadAllText(prefs));
        Assert.Contains("The window was closed.", app.Output);
    }

    [EndToEndFact]
    public void TheWheelScrollsTheBoardAndBack()
    {
        using var app = AppSession.Start();
        app.WaitFor("panelIcons");
        // The scroll view takes the wheel once its content has been measured, after the first frames.
        var top = app.WaitForSettled().Find("panelIcons")!.Y;

        app.Scroll("scrollView", -3);
        var scrolled = app.WaitForDump(d => d.Find("panelIcons")!.Y < top - 1, "the board to scroll down").Find("panelIcons")!.Y;
        // Scrolls back further than the three steps down, so the board has to stop at its top: Y
        // must come within 0.5 of where it began.
        app.Scroll("scrollView", 10);
        app.WaitForDump(d => Math.Abs(d.Find("panelIcons")!.Y - top) < 0.5, "the board to scroll back to its top");
        Assert.True(scrolled < top);
        Assert.Equal(0, app.Stop());
    }

    [EndToEndFact]
    public void AResizedWindowLaysOutAgainAndTakesClicksWhereItDraws()
    {
        using var app = AppSession.Start(screen: (1280, 1024));
        var before = app.WaitFor("airhorn/icon");
        app.WaitForSettled();

        app.Resize(1200, 700);

        app.WaitForDump(d => d.Width == 1200 && d.Height == 700, "the screen to take the window's new size");
        // The new window size can be reported before the layout has come to rest, so the icon's
        // rectangle is taken from a settled dump.
        var icon = app.WaitForSettled().Find("airhorn/icon")!;
        Assert.NotEqual((before.X, before.Width), (icon.X, icon.Width));
        Assert.True(icon.X + icon.Width <= 1200 && icon.Y + icon.Height <= 700, $"{icon} is outside the window");
        app.Click("airhorn");
        app.WaitForDump(d => d.Find("airhorn/icon")?.Rotation is not 0 and not null, "the tapped icon to spin after the resize");
        Assert.Equal(0, app.Stop());
    }

    /// <summary>
    /// Rereads the WAV every 100 ms until the condition holds and returns the very snapshot that
    /// met it, so callers can measure it further. A failed read and an unmet condition both lead to
    /// another try; the timeout assertion stands outside the try block and ends the wait.
    /// </summary>
    private static WavFile WaitForWav(AppSession app, Func<WavFile, bool> until, string what)
    {
        var limit = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var w = app.ReadWav();
                if (until(w)) return w;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
            {
                // Not written yet, or caught between writes.
            }
            Assert.True(limit.Elapsed < AppSession.DefaultTimeout, $"Waited for {what}.\n{app.Output}");
            Thread.Sleep(100);
        }
    }
}
