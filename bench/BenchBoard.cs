using System.Diagnostics;
using System.Text.Json;
using Engine.Audio;

namespace Bench;

/// <summary>
/// The app in a private Xvfb with its mix going to a WAV file, a store that binds ctrl+alt+b to <c>boing</c> and a
/// runtime folder of its own for the command socket; <see cref="Onset"/> finds a sound's first sample on this process's
/// clock (see <see cref="TapLatencyBench"/> for how the WAV is dated, and how early a figure may read).
/// </summary>
internal sealed class BenchBoard : IDisposable
{
    private readonly DirectoryInfo root;
    private readonly Process xvfb;
    private readonly Process app;

    public BenchBoard(string appPath, string icon, bool grab)
    {
        App = appPath;
        root = Directory.CreateTempSubdirectory("sb-hk-");
        xvfb = ProcessProbe.StartXvfb("540x960", out var display);
        Display = display;
        DataDir = Path.Combine(root.FullName, "data");
        RuntimeDir = Path.Combine(root.FullName, "run");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(RuntimeDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"),
            "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1},\"HotkeysCount\":{\"int\":1},\"hotkeysList_0\":{\"string\":\"ctrl+alt+b play:" + icon + "\"}," +
            $"\"HotkeysGrab\":{{\"int\":{(grab ? 1 : 0)}}}}}}}");
        var assets = Path.Combine(Path.GetDirectoryName(appPath)!, "assets");
        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "config.json"))))
            Clip = AudioSystem.CreateOffline().LoadClip(Path.Combine(assets, config.RootElement.GetProperty("sounds").GetProperty(icon).GetProperty("clip").GetString()!));
        Lead = TapLatencyBench.FirstAbove(Clip.Samples, Clip.channels, 0, TapLatencyBench.Threshold) / (double)Clip.frequency;
        var dump = Path.Combine(root.FullName, "ui.json");
        Wav = Path.Combine(root.FullName, "out.wav");
        var psi = ProcessProbe.StartInfo(appPath);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        foreach (var a in new[] { "--size", "540x960", "--data-dir", DataDir, "--ui-dump", dump, "--audio-out", "wav:" + Wav }) psi.ArgumentList.Add(a);
        app = Process.Start(psi)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        TapLatencyBench.WaitForIcon(dump, icon, app);
        Timeline = new WavTimeline(Wav);
        Timeline.WaitForSightings(20, TimeSpan.FromSeconds(30));
        // The clips decode after the first frame; a user's first press would not come sooner either.
        Thread.Sleep(2000);
    }

    public string App { get; }
    public string Display { get; }
    public string DataDir { get; }
    public string RuntimeDir { get; }
    public string Wav { get; }
    public AudioClip Clip { get; }
    public WavTimeline Timeline { get; }

    /// <summary>The clip's own lead-in before it first crosses the threshold.</summary>
    public double Lead { get; }

    /// <summary>Milliseconds from <paramref name="timestamp"/> (this process's clock) to the sound's first sample; null when none came within 0.5 s.</summary>
    public double? DelayAfter(long timestamp)
    {
        var at = Timeline.WavSecondsAt(timestamp);
        var onset = TapLatencyBench.WaitForOnset(Wav, at - 0.05, at + 0.5, app);
        return onset == null ? null : (onset.Value - Lead - at) * 1000;
    }

    /// <summary>Long enough for the sound to end before the next press.</summary>
    public TimeSpan Gap(Random random) => TimeSpan.FromSeconds(Clip.length + 0.3 + random.NextDouble() * 0.1);

    public static string Summary(string what, List<double> values, double goal)
    {
        values.Sort();
        var p95 = values[(int)Math.Ceiling(values.Count * 0.95) - 1];
        return FormattableString.Invariant(
            $"{what} ({values.Count}): median {values[values.Count / 2]:0.0} ms, p95 {p95:0.0} ms, min {values[0]:0.0} ms, max {values[^1]:0.0} ms; goal p95 <= {goal:0} ms ({(p95 <= goal ? "met" : "missed")})");
    }

    public void Dispose()
    {
        Timeline.Dispose();
        ProcessProbe.Stop(app);
        ProcessProbe.Stop(xvfb);
        root.Delete(recursive: true);
    }
}
