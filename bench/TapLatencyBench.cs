using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Audio;

namespace Bench;

/// <summary>
/// Tap to audible in the real window: the app runs in a private Xvfb with its mix going to a WAV file
/// (--audio-out wav:FILE, mixed block by block at real-time pace), an icon is pressed and released through XTest from
/// this process, and the delay runs from the moment the release reached the X server to the moment the icon's first
/// sample left the mixer. That moment is the sample's place in the WAV put on this process's clock: the file's growth,
/// watched every millisecond, dates the frames it holds (the earliest start any sighting allows; the file is written
/// through a buffer, so it grows in steps, each just after its last frame was mixed). The mixer makes blocks of 128
/// frames, so a sound that starts in a block is dated up to a block (2.7 ms) before the block left; and a tap that
/// wakes the idle output has the block under way mixed at once, up to a block before it falls due, which can pull the
/// file's estimated start that much earlier too. Figures are good to a few milliseconds, reading early rather than late.
/// </summary>
public sealed class TapLatencyBench : IBenchCommand
{
    internal const double Threshold = 0.01;

    public string Name => "tap";
    public string Description => "pointer release to the sound's first sample in the real window, under Xvfb [--taps N] [--icon NAME] [--app DLL]";

    public int Run(string[] args)
    {
        var taps = 50;
        var icon = "boing";
        string? appPath = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--taps": taps = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--icon": icon = args[i + 1]; break;
                case "--app": appPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        var assets = Path.Combine(Path.GetDirectoryName(app)!, "assets");
        string clipPath;
        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "config.json"))))
            clipPath = Path.Combine(assets, config.RootElement.GetProperty("sounds").GetProperty(icon).GetProperty("clip").GetString()!);
        var clip = AudioSystem.CreateOffline().LoadClip(clipPath);
        // The clip's own lead-in before it first crosses the threshold, taken off each onset found in the WAV.
        var lead = FirstAbove(clip.Samples, clip.channels, 0, Threshold) / (double)clip.frequency;
        var gap = clip.length + 0.3;

        var root = Directory.CreateTempSubdirectory("sb-tap-");
        Process? xvfb = null;
        Process? p = null;
        try
        {
            xvfb = ProcessProbe.StartXvfb("540x960", out var display);

            var data = Path.Combine(root.FullName, "data");
            Directory.CreateDirectory(data);
            // Consent given, so no consent panel covers the board.
            ProcessProbe.SeedConsent(data);
            var dump = Path.Combine(root.FullName, "ui.json");
            var wav = Path.Combine(root.FullName, "out.wav");
            var psi = ProcessProbe.StartInfo(app);
            psi.Environment["DISPLAY"] = display;
            foreach (var a in new[] { "--size", "540x960", "--data-dir", data, "--ui-dump", dump, "--audio-out", "wav:" + wav })
                psi.ArgumentList.Add(a);
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            var (cx, cy) = WaitForIcon(dump, icon, p);
            using var timeline = new WavTimeline(wav);
            timeline.WaitForSightings(20, TimeSpan.FromSeconds(30));
            // The clips decode after the first frame; give them time, as a user's first tap would not come sooner.
            Thread.Sleep(2000);
            using var pointer = XTest.Open(display) ?? throw new InvalidOperationException($"Cannot open X display {display}.");
            pointer.MoveTo(cx, cy);
            Thread.Sleep(100);

            var delays = new List<double>();
            var random = new Random(7);
            for (var t = 0; t < taps + 3; t++)
            {
                pointer.Button(true);
                Thread.Sleep(40 + random.Next(40));
                var released = pointer.Button(false);
                var click = timeline.WavSecondsAt(released);
                // Searched from a little before the release's estimated place, as the estimate can only be late.
                var onset = WaitForOnset(wav, click - 0.05, click + 0.5, p);
                if (onset == null)
                {
                    Console.Error.WriteLine($"tap {t + 1}: no sound within 0.5 s of the release");
                    return 1;
                }
                var delay = (onset.Value - lead - click) * 1000;
                // The first few warm the app and its output up.
                if (t >= 3)
                {
                    delays.Add(delay);
                    Console.WriteLine(FormattableString.Invariant($"tap {t - 2}: {delay:0.0} ms"));
                }
                Thread.Sleep(TimeSpan.FromSeconds(gap + random.NextDouble() * 0.1));
            }
            delays.Sort();
            var p95 = delays[(int)Math.Ceiling(delays.Count * 0.95) - 1];
            Console.WriteLine(FormattableString.Invariant(
                $"tap to audible ({icon}, {delays.Count} taps): median {delays[delays.Count / 2]:0.0} ms, p95 {p95:0.0} ms, min {delays[0]:0.0} ms, max {delays[^1]:0.0} ms; goal p95 <= 20 ms ({(p95 <= 20 ? "met" : "missed")}); a sound is dated at the start of the block it begins in, and a tap that wakes the idle output has that block mixed at once, so a figure may read early: by about two blocks (5.3 ms), up to 7 ms seen"));
            return 0;
        }
        finally
        {
            ProcessProbe.Stop(p);
            ProcessProbe.Stop(xvfb);
            root.Delete(recursive: true);
        }
    }

    internal static (int x, int y) WaitForIcon(string dump, string icon, Process app)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(60) && !app.HasExited)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(dump));
                foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                {
                    if (!o.GetProperty("path").GetString()!.EndsWith("/iconsRow/" + icon, StringComparison.Ordinal)) continue;
                    var r = o.GetProperty("rect");
                    return ((int)(r[0].GetDouble() + r[2].GetDouble() / 2), (int)(r[1].GetDouble() + r[3].GetDouble() / 2));
                }
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Not written yet, or caught mid-rename.
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"The icon '{icon}' never showed in the UI dump.");
    }

    /// <summary>The WAV time of the first frame above the threshold between two WAV times, once the file holds them.</summary>
    internal static double? WaitForOnset(string wav, double from, double to, Process app)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(5) && !app.HasExited)
        {
            var (samples, channels, rate) = ReadWav(wav);
            var frames = samples.Length / channels;
            var start = Math.Max(0, (int)(from * rate));
            var found = FirstAbove(samples, channels, start, Threshold);
            if (found >= 0 && found < to * rate) return (double)found / rate;
            if (frames > to * rate) return null;
            Thread.Sleep(20);
        }
        return null;
    }

    internal static int FirstAbove(float[] samples, int channels, int fromFrame, double threshold)
    {
        for (var f = fromFrame; f < samples.Length / channels; f++)
            if (MathF.Abs(samples[f * channels]) > threshold) return f;
        return -1;
    }

    /// <summary>The WAV written so far (32-bit float or 16-bit), with the header's sizes not trusted while it grows.</summary>
    private static (float[] samples, int channels, int rate) ReadWav(string path)
    {
        byte[] bytes;
        using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[s.Length];
            s.ReadExactly(bytes);
        }
        var (channels, rate, bits, data) = WavTimeline.Header(bytes);
        if (data <= 0) return ([], 1, 48000);
        var width = bits / 8;
        var count = (bytes.Length - data) / width;
        var samples = new float[count - count % channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = (int)data + i * width;
            samples[i] = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)) : BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32768f;
        }
        return (samples, channels, rate);
    }
}
