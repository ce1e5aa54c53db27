using System.Diagnostics;
using System.Text.Json;
using Engine.Audio;

namespace EndToEnd.Tests;

/// <summary>What the board's end-to-end tests share: finding texts in the dump, placing the pointer, the shipped clips, prefs.json.</summary>
public static class BoardDriver
{
    /// <summary>A sample louder than this is sound; the app's output is exact zeros while nothing plays.</summary>
    public const float Silence = 1e-4f;

    public static bool HasText(this UiDump dump, string text) => dump.Objects.Any(o => o.Text == text);

    /// <summary>The objects under <paramref name="ancestor"/> (a name in the path) that carry <paramref name="text"/>.</summary>
    public static IEnumerable<DumpObject> WithText(this UiDump dump, string text, string? ancestor = null) =>
        dump.Objects.Where(o => o.Text == text && (ancestor == null || o.Path.Split('/').Contains(ancestor)));

    /// <summary>Whether a pop-up window is shown (the standard window's object is in the dump).</summary>
    public static bool HasPopup(this UiDump dump) => dump.Objects.Any(o => o.Name == "KestroPopUpStd");

    /// <summary>The icons the board's scrolling content holds now, in order.</summary>
    public static List<string> BoardIcons(this UiDump dump) =>
        dump.Objects.Where(o => o.Path.Contains("/panelIcons/iconsRow/", StringComparison.Ordinal) && o.Path.Split('/')[^2] == "iconsRow")
            .Select(o => o.Name).ToList();

    /// <summary>
    /// Waits until the named object is in the dump and the window has drawn its first frame and is viewable. The dump
    /// can show the board before the window is on the screen (the first draw loads every picture), and a press sent
    /// then reaches no window.
    /// </summary>
    public static DumpObject WaitForShown(AppSession app, string name)
    {
        app.WaitFor(name);
        var limit = Stopwatch.StartNew();
        while (!app.Output.Contains("First frame drawn", StringComparison.Ordinal) || !Viewable(app))
        {
            if (app.HasExited) throw new InvalidOperationException($"The app exited before its window was shown.\n{app.Output}");
            if (limit.Elapsed > AppSession.StartTimeout) throw new TimeoutException($"The window was not shown within {AppSession.StartTimeout.TotalSeconds:0} s.\n{app.Output}");
            Thread.Sleep(50);
        }
        return app.WaitFor(name);
    }

    private static bool Viewable(AppSession app)
    {
        try
        {
            return Xdotool(app.Display, "search", "--onlyvisible", "--name", "^Sound Board$").Trim().Length > 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Moves the pointer onto the centre of the named object, as the dump shows it now, and waits until it is there.</summary>
    public static void MoveTo(AppSession app, string name)
    {
        var (x, y) = app.WaitFor(name).Centre;
        // No --sync: this xdotool waits 15 s for a move when the pointer is already there; it syncs with the server on exit.
        Xdotool(app.Display, "mousemove", "--window", app.Window(), x.ToString(), y.ToString());
    }

    public static string Xdotool(string display, params string[] args)
    {
        var (code, output, error) = RunXdotool(display, args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {error}");
        return output;
    }

    /// <summary>xdotool's output whatever its exit status: a search that finds nothing fails, and is tried again by the caller.</summary>
    public static string TryXdotool(string display, params string[] args) => RunXdotool(display, args).output;

    private static (int code, string output, string error) RunXdotool(string display, string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Find("xdotool") ?? "xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 60 s.");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>A shipped effect as the app plays it: decoded and resampled to the output rate.</summary>
    public static AudioClip ShippedClip(string name)
    {
        var path = Path.Combine(Path.GetDirectoryName(Tools.AppDll())!, "assets", "sounds", "sfx", name + ".ogg");
        using var audio = new AudioSystem();
        return audio.LoadClip(path);
    }

    /// <summary>Reads the WAV once it holds at least <paramref name="seconds"/> of sound (it is written at real-time pace).</summary>
    public static WavFile WaitForWav(AppSession app, double seconds, TimeSpan? timeout = null)
    {
        var limit = Stopwatch.StartNew();
        var wait = timeout ?? AppSession.DefaultTimeout;
        while (true)
        {
            try
            {
                var wav = app.ReadWav();
                if (wav.Seconds >= seconds) return wav;
                if (limit.Elapsed > wait)
                    throw new TimeoutException($"The WAV holds {wav.Seconds:0.000} s after {wait.TotalSeconds:0} s of waiting for {seconds:0.000} s.\n{app.Output}");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
            {
                if (limit.Elapsed > wait) throw new TimeoutException($"The WAV '{app.WavPath}' cannot be read: {e.Message}\n{app.Output}");
            }
            if (app.HasExited) throw new InvalidOperationException($"The app exited while its WAV was awaited.\n{app.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Where <paramref name="clip"/> begins in the WAV's first channel, searched from <paramref name="from"/> seconds: the
    /// first sound after that point, then the alignment (within 10 ms of it) that best matches the clip's first quarter
    /// second. Returns the start in seconds and the normalised correlation there (1 is the clip itself at any gain), or
    /// null when nothing sounds in the searched stretch.
    /// </summary>
    public static (double start, double correlation)? FindClip(WavFile wav, AudioClip clip, double from, double to)
    {
        var ch = wav.Channels;
        var frames = wav.Samples.Length / ch;
        var first = -1;
        for (var f = Math.Max(0, (int)(from * wav.SampleRate)); f < Math.Min(frames, (int)(to * wav.SampleRate)); f++)
        {
            if (MathF.Abs(wav.Samples[f * ch]) > Silence)
            {
                first = f;
                break;
            }
        }
        if (first < 0) return null;
        var mono = Mono(clip);
        var lead = Array.FindIndex(mono, s => MathF.Abs(s) > Silence);
        var n = Math.Min(mono.Length, clip.frequency / 4);
        var span = wav.SampleRate / 100;
        var bestLag = first - Math.Max(0, lead);
        var best = double.NegativeInfinity;
        for (var lag = bestLag - span; lag <= bestLag + span; lag++)
        {
            if (lag < 0 || lag + n > frames) continue;
            double sum = 0, ww = 0, cc = 0;
            for (var i = 0; i < n; i++)
            {
                double w = wav.Samples[(lag + i) * ch], c = mono[i];
                sum += w * c;
                ww += w * w;
                cc += c * c;
            }
            var r = ww > 0 && cc > 0 ? sum / Math.Sqrt(ww * cc) : 0;
            if (r > best)
            {
                best = r;
                bestLag = lag;
            }
        }
        return ((double)bestLag / wav.SampleRate, best);
    }

    private static float[] Mono(AudioClip clip)
    {
        var result = new float[clip.samples];
        for (var f = 0; f < result.Length; f++) result[f] = clip.Samples[f * clip.channels];
        return result;
    }

    /// <summary>The values of prefs.json in the data folder, by key, as their JSON (such as {"int": 1}); empty when there is no file.</summary>
    public static Dictionary<string, JsonElement> StoredPrefs(string dataDir)
    {
        var path = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(path)) return new Dictionary<string, JsonElement>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("values").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }
}
