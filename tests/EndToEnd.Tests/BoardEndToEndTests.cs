using System.Globalization;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The board in the real window, heard through --audio-out wav:FILE. A click's moment is put on the WAV's timeline by
/// <see cref="Bench.WavTimeline"/> (the WAV is written at real-time pace from the output's start) and taken when the
/// button release reaches the X server (<see cref="BoardPointer"/>), since a tap plays on its release.
/// </summary>
public class BoardEndToEndTests(ITestOutputHelper output)
{
    private const double MaxDelay = 0.050;

    /// <summary>Seconds before a click that must be silent, so the sound found after it is the click's own.</summary>
    private const double Lookback = 0.3;

    [EndToEndFact]
    public void AClickPlaysTheIconsSoundWithin50MsAndAHoldOnlyOpensTheFavouritesPopup()
    {
        using var app = AppSession.Start();
        using var timeline = new Bench.WavTimeline(app.WavPath);
        var clip = BoardDriver.ShippedClip("boing");
        BoardDriver.WaitForShown(app, "boing");
        timeline.WaitForSightings(5, AppSession.StartTimeout);
        BoardDriver.MoveTo(app, "boing");
        using var pointer = BoardPointer.Open(app.Display);

        // A stall of the loaded machine can delay one click; a systematic delay (buffering, a frame loop that sleeps
        // through input) delays every one. So the best of three clicks must be within the limit.
        var delays = new List<double>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            pointer.Press();
            var click = timeline.WavSecondsAt(pointer.Release());
            // The onset is searched for 0.5 s after the click, and its match needs the quarter second after it.
            var wav = BoardDriver.WaitForWav(app, click + 0.8);
            Assert.True(wav.Peak(click - Lookback, click - 0.005) <= BoardDriver.Silence, $"Something sounded before click {attempt + 1}; the clip cannot be timed.");
            var found = BoardDriver.FindClip(wav, clip, click - 0.1, click + 0.5);
            Assert.True(found != null, $"Click {attempt + 1} on 'boing' at {click:0.000} s of the WAV put no sound in the 0.5 s after it.\n{app.Output}");
            var (start, correlation) = found.Value;
            Assert.True(correlation > 0.9, $"The sound after click {attempt + 1} is not 'boing' (correlation {correlation:0.00} with its first quarter second).");
            var delay = start - click;
            Assert.True(delay > -0.01, $"'boing' starts {-delay * 1000:0} ms before the click: the WAV timeline is off.");
            delays.Add(delay);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"click {attempt + 1}: 'boing' starts {delay * 1000:0.0} ms after the release (correlation {correlation:0.000})"));
            // Let the sound end well before the stretch the next click checks for silence.
            BoardDriver.WaitForWav(app, start + clip.length + Lookback + 0.05);
        }
        Assert.True(delays.Min() <= MaxDelay,
            $"'boing' started {string.Join(", ", delays.Select(d => (d * 1000).ToString("0", CultureInfo.InvariantCulture)))} ms after the three clicks; the best must be within {MaxDelay * 1000:0} ms.");

        var press = timeline.WavSecondsAt(pointer.Press());
        Thread.Sleep(TimeSpan.FromSeconds(1.2));
        var release = timeline.WavSecondsAt(pointer.Release());
        app.WaitForDump(d => d.HasText("Success") && d.HasText("boing added to favs"), "the pop-up confirming the new favourite");
        var after = BoardDriver.WaitForWav(app, release + 0.5);
        var peak = after.Peak(press - 0.02, release + 0.5);
        Assert.True(peak <= BoardDriver.Silence, $"A 1.2 s hold put sound into the WAV (peak {peak:0.0000}) between {press:0.000} s and {release + 0.5:0.000} s.");
    }
}
