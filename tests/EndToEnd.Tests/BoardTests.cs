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
        var before = WaitForWav(app, w => w.Seconds > 0.2, "the WAV output to start").Seconds;
        Assert.True(app.ReadWav().Peak(0, before) < 0.01, "the board is silent before any tap");

        app.Click("boing");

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
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"boing\"")))
        {
            Assert.True(limit.Elapsed < AppSession.DefaultTimeout, $"prefs.json never held the favourite.\n{app.Output}");
            Thread.Sleep(100);
        }
        Assert.Equal(0, app.CloseWindow());
        Assert.Contains("FavsCount", File.ReadAllText(prefs));
        Assert.Contains("The window was closed.", app.Output);
    }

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
