namespace EndToEnd.Tests;

/// <summary>
/// The outputs resting while the board is silent (their streams corked on a real PulseAudio server of the test's own)
/// and waking for what must be heard: a tap on the speakers, and the microphone in the virtual microphone.
/// </summary>
public class AudioRestEndToEndTests
{
    [PulseEndToEndFact]
    public void Resting_outputs_wake_for_a_tap_and_for_the_microphone()
    {
        using var pulse = PrivatePulse.Start();
        // The user's microphone: the monitor of a null sink, silent until a tone plays into it.
        pulse.Pactl("load-module", "module-null-sink", "sink_name=rest_voice", "sink_properties=device.description=Voice");
        var data = Directory.CreateTempSubdirectory("sb-rest-").FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1},\"audioVirtualMic\":{\"int\":1},\"audioMicDevice\":{\"string\":\"Monitor of Voice\"}}}");
        using var app = AppSession.Start(dataDir: data, environment: pulse.Environment, args: ["--audio-out", "device"]);
        BoardDriver.WaitForShown(app, "boing");
        Wait(() => app.Output.Contains("Microphone: ", StringComparison.Ordinal), "the microphone", app);

        // Both outputs' streams (the Monitor's and the Stream's) are corked once nothing has played for a while.
        Wait(() => Corked(pulse) == (2, 2), "both outputs to rest", app, () => $"corked, streams: {Corked(pulse)}");
        using (var mic = pulse.Record("KestroSoundBoard_mic"))
        {
            app.Click("boing");
            Wait(() => mic.Peak() > 0.05, "the tap in the virtual microphone", app);
        }

        Wait(() => Corked(pulse) == (2, 2), "the outputs to rest again", app, () => $"corked, streams: {Corked(pulse)}");
        using (var mic = pulse.Record("KestroSoundBoard_mic"))
        using (pulse.Play("rest_voice", WavFile.Tone(440, 10, 0.5)))
            Wait(() => mic.Peak() > 0.05, "the microphone in the virtual microphone", app, () => $"corked, streams: {Corked(pulse)}");
        Assert.Equal(0, app.Stop());
    }

    /// <summary>How many of the board's playback streams are corked, and how many there are (paplay's are not counted).</summary>
    private static (int corked, int streams) Corked(PrivatePulse pulse)
    {
        var corked = 0;
        var streams = 0;
        var isCorked = false;
        foreach (var line in pulse.Pactl("list", "sink-inputs").Split('\n').Select(l => l.Trim()))
        {
            if (line.StartsWith("Corked:", StringComparison.Ordinal)) isCorked = line == "Corked: yes";
            if (!line.StartsWith("application.process.binary = ", StringComparison.Ordinal) || line.Contains("paplay", StringComparison.Ordinal)) continue;
            streams++;
            if (isCorked) corked++;
        }
        return (corked, streams);
    }

    private static void Wait(Func<bool> until, string what, AppSession app, Func<string>? seen = null)
    {
        var met = SpinWait.SpinUntil(() =>
        {
            if (app.HasExited || until()) return true;
            Thread.Sleep(50);
            return false;
        }, AppSession.DefaultTimeout);
        Assert.True(met && !app.HasExited, $"Waited for {what} ({seen?.Invoke()}); the app {(app.HasExited ? "exited" : "runs")}.\n{app.Output}");
    }
}
