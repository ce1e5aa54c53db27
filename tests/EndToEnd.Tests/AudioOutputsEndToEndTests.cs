using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The two outputs, the virtual microphone and the real microphone against a real sound server started by the test
/// (PulseAudio, or PipeWire through its PulseAudio server; a null sink stands for the speakers), heard with parec.
/// </summary>
public class AudioOutputsEndToEndTests
{
    private const string MicSource = "KestroSoundBoard_mic";
    private const string MicSinkName = "KestroSoundBoard_sink";
    private const string MicSink = "sink_name=KestroSoundBoard_sink";
    private const string MicRemap = "source_name=KestroSoundBoard_mic";

    [Theory]
    [SoundServerData(SoundServerKind.PulseAudio)]
    [SoundServerData(SoundServerKind.PipeWire)]
    public void A_tap_reaches_the_virtual_microphone_and_a_crash_leaves_exactly_one_microphone(SoundServerKind server)
    {
        using var pulse = PrivatePulse.Start(server);
        var data = DataDir("\"audioVirtualMic\":{\"int\":1}");
        using (var app = Start(pulse, data))
        {
            WaitFor(app, "Virtual microphone");
            Assert.Equal((1, 1), Microphones(pulse));
            using var mic = pulse.Record(MicSource);
            Thread.Sleep(300);
            // A click before the board is built would go nowhere.
            BoardDriver.WaitForShown(app, "boing");
            TapUntilHeard(app, pulse, "the tap in the virtual microphone", mic);
            app.Kill();
        }
        // The crashed run's pair stays; the next start takes it over instead of adding another.
        Assert.Equal((1, 1), Microphones(pulse));
        using (var app = Start(pulse, data))
        {
            WaitFor(app, "reusing it");
            Assert.Equal((1, 1), Microphones(pulse));
            Assert.Equal(0, app.Stop());
        }
        Assert.Equal((0, 0), Microphones(pulse));
    }

    [Theory]
    [SoundServerData(SoundServerKind.PulseAudio)]
    [SoundServerData(SoundServerKind.PulseAudioRestoring)]
    [SoundServerData(SoundServerKind.PipeWire)]
    public void With_the_virtual_microphone_on_a_tap_also_reaches_the_speakers(SoundServerKind server)
    {
        using var pulse = PrivatePulse.Start(server);
        var data = DataDir("\"audioVirtualMic\":{\"int\":1}");
        using (var first = Start(pulse, data))
        {
            WaitFor(first, "Audio output (Stream)");
            // The user moves the board's call stream away and back in a mixer. A server that places new streams by
            // application (the board's two are alike to it) now keeps the virtual microphone's sink for them.
            foreach (var stream in pulse.StreamsOn(MicSinkName))
            {
                pulse.Pactl("move-sink-input", stream, PrivatePulse.SpeakersSink);
                pulse.Pactl("move-sink-input", stream, MicSinkName);
            }
            Assert.Equal(0, first.Stop());
        }
        using var app = Start(pulse, data);
        WaitFor(app, "Virtual microphone");
        using var speakers = pulse.Record(PrivatePulse.SpeakersSink + ".monitor");
        using var mic = pulse.Record(MicSource);
        Thread.Sleep(300);
        BoardDriver.WaitForShown(app, "boing");
        TapUntilHeard(app, pulse, "the tap in the speakers and the virtual microphone", speakers, mic);
        Assert.Equal(0, app.Stop());
    }

    [PulseEndToEndFact]
    public void A_sound_server_killed_mid_run_is_told_once_and_its_return_brings_the_virtual_microphone_back()
    {
        using var pulse = PrivatePulse.Start();
        var data = DataDir("\"audioVirtualMic\":{\"int\":1}");
        using var app = Start(pulse, data);
        WaitFor(app, "Virtual microphone");
        pulse.KillAndRestart();
        // Both outputs were on the server: one message says that nothing plays, whichever device noticed first.
        WaitFor(app, "audio goes on without output.");
        WaitFor(app, "The sound server is back");
        Assert.Equal((1, 1), Microphones(pulse));
        using var mic = pulse.Record(MicSource);
        TapUntilHeard(app, pulse, "a tap in the virtual microphone made again", mic);
        Assert.Single(Regex.Matches(app.Output, "audio goes on without output"));
        Assert.DoesNotContain("output plays on.", app.Output);
        // The call's mix (the user's own microphone in it) waits for the virtual microphone, never the speakers.
        Assert.DoesNotContain("went away; the system default plays", app.Output);
        Assert.Equal(0, app.Stop());
        Assert.Equal((0, 0), Microphones(pulse));
    }

    [Theory]
    [SoundServerData(SoundServerKind.PulseAudio)]
    [SoundServerData(SoundServerKind.PipeWire)]
    public void The_virtual_microphone_switched_off_and_on_again_is_heard_again(SoundServerKind server)
    {
        using var pulse = PrivatePulse.Start(server);
        // Switched off at the start; the switch is pressed as a user's hotkey presses it, the Audio section's switch.
        var data = DataDir("\"HotkeysCount\":{\"int\":1},\"hotkeysList_0\":{\"string\":\"ctrl+alt+v mic:virtual\"}");
        using var app = Start(pulse, data);
        WaitFor(app, "Audio output: ");
        BoardDriver.Xdotool(app.Display, "key", "ctrl+alt+v");
        WaitForCount(app, "Audio output (Stream)", 1);
        // Off and on at a user's pace with a tap between, then off and on again at once.
        for (var round = 1; round <= 2; round++)
        {
            BoardDriver.Xdotool(app.Display, "key", "ctrl+alt+v");
            WaitForCount(app, "Virtual microphone removed.", round);
            BoardDriver.Xdotool(app.Display, "key", "ctrl+alt+v");
            WaitForCount(app, "is ready; the Stream output plays into it.", round + 1);
            if (round == 2) continue;
            using var heard = pulse.Record(MicSource);
            TapUntilHeard(app, pulse, "a tap in the virtual microphone switched on again", heard);
        }
        Assert.Equal((1, 1), Microphones(pulse));
        using var mic = pulse.Record(MicSource);
        TapUntilHeard(app, pulse, "a tap in the virtual microphone switched off and on again at once", mic);
        Assert.DoesNotContain("output waits for it", app.Output);
        Assert.Equal(0, app.Stop());
        Assert.Equal((0, 0), Microphones(pulse));
    }

    [PulseEndToEndFact]
    public void A_Stream_output_waiting_for_the_virtual_sink_plays_into_it_as_soon_as_it_is_listed()
    {
        using var pulse = PrivatePulse.Start();
        using var app = Start(pulse, DataDir("\"audioStreamDevice\":{\"string\":\"Kestro Sound Board virtual sink\"}"));
        WaitFor(app, "the Stream output waits for it.");
        // Made by the server alone, so only the device list can tell the app it is there.
        pulse.Pactl("load-module", "module-null-sink", MicSink, "sink_properties='device.description=\"Kestro Sound Board virtual sink\"'");
        WaitFor(app, "Audio output (Stream)");
        using var sink = pulse.Record(MicSinkName + ".monitor");
        TapUntilHeard(app, pulse, "a tap in the virtual sink", sink);
        Assert.Equal(0, app.Stop());
    }

    [Theory]
    [SoundServerData(SoundServerKind.PulseAudio)]
    [SoundServerData(SoundServerKind.PipeWire)]
    public void The_virtual_sink_unloaded_by_someone_else_is_made_again_and_the_Stream_follows_it(SoundServerKind server)
    {
        using var pulse = PrivatePulse.Start(server);
        using var app = Start(pulse, DataDir("\"audioVirtualMic\":{\"int\":1}"));
        WaitFor(app, "Audio output (Stream)");
        var module = pulse.Pactl("list", "short", "modules").Split('\n').First(l => l.Contains(MicSink, StringComparison.Ordinal)).Split('\t')[0];
        pulse.Pactl("unload-module", module);
        WaitFor(app, "removed from the sound server by another program; making it again.");
        WaitFor(app, "The virtual microphone is made again; the Stream output plays into it.");
        WaitForCount(app, "Audio output (Stream)", 2);
        // The server itself stayed: nothing says it went, and the speakers' output was left alone.
        Assert.DoesNotContain("The sound server is back", app.Output);
        Assert.DoesNotContain("The Monitor output moved", app.Output);
        Assert.Equal((1, 1), Microphones(pulse));
        using var mic = pulse.Record(MicSource);
        TapUntilHeard(app, pulse, "a tap in the virtual microphone made again", mic);
        // The server moved the call's stream onto the speakers when its sink went; it must not stay there.
        Assert.Single(pulse.StreamsOn(PrivatePulse.SpeakersSink));
        Assert.Single(pulse.StreamsOn(MicSinkName));
        Assert.Equal(0, app.Stop());
    }

    [PulseEndToEndFact]
    public void The_real_microphone_is_heard_in_the_virtual_microphone_and_not_in_the_speakers()
    {
        using var pulse = PrivatePulse.Start();
        // The user's microphone: the monitor of a null sink that a known tone (440 Hz) plays into.
        pulse.Pactl("load-module", "module-null-sink", "sink_name=test_voice", "sink_properties=device.description=Voice");
        using var voice = pulse.Play("test_voice", Tone(440, 30));
        var data = DataDir("\"audioVirtualMic\":{\"int\":1},\"audioMicDevice\":{\"string\":\"Monitor of Voice\"}");
        using var app = Start(pulse, data);
        WaitFor(app, "Microphone: ");
        using var speakers = pulse.Record(PrivatePulse.SpeakersSink + ".monitor");
        using var mic = pulse.Record(MicSource);
        // A 440 Hz tone crosses zero 440 times in half a second.
        Wait(() => mic.Left() is { Length: > 24000 } heard && Zeros(heard[^24000..]) is > 420 and < 460, "the tone in the virtual microphone", app);
        Assert.Equal(0f, speakers.Peak());
        Assert.Equal(0, app.Stop());
    }

    [PulseEndToEndFact]
    public void Unloading_the_chosen_sink_mid_sound_falls_back_to_the_default_with_one_message()
    {
        using var pulse = PrivatePulse.Start();
        var module = pulse.Pactl("load-module", "module-null-sink", "sink_name=test_headphones", "sink_properties=device.description=Headphones").Trim();
        var data = DataDir("\"audioMonitorDevice\":{\"string\":\"Headphones\"}");
        using var app = Start(pulse, data);
        WaitFor(app, "Audio output: OpenAL Soft: Headphones");
        using var headphones = pulse.Record("test_headphones.monitor");
        using var speakers = pulse.Record(PrivatePulse.SpeakersSink + ".monitor");
        BoardDriver.WaitForShown(app, "airhorn");
        app.Click("airhorn");
        Wait(() => headphones.Peak() > 0.05, "the tap on the headphones", app);
        pulse.Pactl("unload-module", module);
        WaitFor(app, "went away; the system default plays until it is back.");
        TapUntilHeard(app, pulse, "the next tap on the speakers", speakers);
        Assert.Single(Regex.Matches(app.Output, "Headphones' went away"));
        Assert.DoesNotContain("was disconnected", app.Output);
        Assert.Equal(0, app.Stop());
    }

    [PulseEndToEndFact]
    public void The_system_default_is_followed_when_it_changes()
    {
        using var pulse = PrivatePulse.Start();
        pulse.Pactl("load-module", "module-null-sink", "sink_name=test_headphones", "sink_properties=device.description=Headphones");
        using var app = Start(pulse, DataDir("\"audioMonitorDevice\":{\"string\":\"\"}"));
        WaitFor(app, "Audio output: OpenAL Soft: Speakers");
        using var headphones = pulse.Record("test_headphones.monitor");
        pulse.Pactl("set-default-sink", "test_headphones");
        TapUntilHeard(app, pulse, "a tap on the new default", headphones);
        Assert.Equal(0, app.Stop());
    }

    [Theory]
    [SoundServerData(SoundServerKind.PulseAudio)]
    [SoundServerData(SoundServerKind.PipeWire)]
    public void An_output_on_the_server_plays_on_a_stream_of_its_own_and_through_OpenAL_when_that_is_switched_off(SoundServerKind server)
    {
        using var pulse = PrivatePulse.Start(server);
        var data = DataDir("\"audioMonitorDevice\":{\"string\":\"\"}");
        foreach (var (variable, direct) in new[] { ((string?)null, true), ("0", false) })
        {
            var environment = pulse.Environment;
            if (variable != null) environment["SOUNDBOARD_PULSE_STREAM"] = variable;
            using var app = AppSession.Start(dataDir: data, environment: environment, args: ["--audio-out", "device"]);
            BoardDriver.WaitForShown(app, "boing");
            WaitFor(app, "Audio output: OpenAL Soft: Speakers");
            Assert.Equal(direct, app.Output.Contains("Speakers, direct to the sound server", StringComparison.Ordinal));
            using var speakers = pulse.Record(PrivatePulse.SpeakersSink + ".monitor");
            TapUntilHeard(app, pulse, $"a tap on the speakers ({(direct ? "the app's own stream" : "OpenAL")})", speakers);
            Assert.Equal(0, app.Stop());
        }
    }

    private static (int sinks, int sources) Microphones(PrivatePulse pulse) =>
        (pulse.CountModules("module-null-sink", MicSink), pulse.CountModules("module-remap-source", MicRemap));

    /// <summary>A mono 16-bit WAV of a sine at half scale.</summary>
    private static byte[] Tone(double hz, int seconds) => WavFile.Tone(hz, seconds, 16000.0 / short.MaxValue);

    private static int Zeros(float[] s) => Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0 != s[i] < 0);

    private static string DataDir(string values)
    {
        var dir = Directory.CreateTempSubdirectory("sb-outputs-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"version\":1,\"values\":{{\"privacyAccepted\":{{\"int\":1}},{values}}}}}");
        return dir;
    }

    private static AppSession Start(PrivatePulse pulse, string data)
    {
        var app = AppSession.Start(dataDir: data, environment: pulse.Environment, args: ["--audio-out", "device"]);
        BoardDriver.WaitForShown(app, "boing");
        return app;
    }

    /// <summary>
    /// Taps until every one of <paramref name="heard"/> has recorded a tap. A device that just opened, moved or woke
    /// starts pulling a moment later (a null sink asks a new stream for its first samples up to 2 s after it
    /// connects), and a tap's sound ends on the board's clock whether or not a device took it. An output that never
    /// hears one (a stream on the wrong sink, a silent output) still fails. Boing first and then another sound each
    /// time, as a second tap on a sound still playing would stop it. A failure lists each stream's sink.
    /// </summary>
    private static void TapUntilHeard(AppSession app, PrivatePulse pulse, string what, params PrivatePulse.Recording[] heard)
    {
        var taps = 0;
        bool All() => heard.All(r => r.Peak() > 0.05);
        Wait(() =>
        {
            if (All()) return true;
            app.Click(taps++ % 2 == 0 ? "boing" : "airhorn");
            Thread.Sleep(1500);
            return All();
        }, what, app, () => string.Join(", ", heard.Select(r => $"{r.Peak()} of {r.Left().Length}")) + "; " + pulse.Streams());
    }

    private static void WaitForCount(AppSession app, string line, int count) =>
        Wait(() => Regex.Matches(app.Output, Regex.Escape(line)).Count >= count, $"the log to say \"{line}\" {count} time(s)", app);

    private static void WaitFor(AppSession app, string line) =>
        Wait(() => app.Output.Contains(line, StringComparison.Ordinal), $"the log to say \"{line}\"", app);

    private static void Wait(Func<bool> until, string what, AppSession app, Func<string>? seen = null)
    {
        var limit = Stopwatch.StartNew();
        while (!until())
        {
            if (app.HasExited) throw new InvalidOperationException($"The app exited while waiting for {what}.\n{app.Output}");
            if (limit.Elapsed > AppSession.DefaultTimeout) throw new TimeoutException($"Waited {AppSession.DefaultTimeout.TotalSeconds:0} s for {what} ({seen?.Invoke()}).\n{app.Output}");
            Thread.Sleep(50);
        }
    }
}
