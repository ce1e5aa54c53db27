using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>
/// A 200 KB rich-text policy document in the viewer at 1920x1080: the frame that first shows it after its body
/// arrived, and the worst frame while scrolling it from top to bottom. Needs a display (run it under xvfb-run).
/// </summary>
public sealed class PolicyDocumentBench : IBenchCommand
{
    private const double FrameMs = 1000.0 / 60;

    public string Name => "policy-doc";
    public string Description => "200 KB rich-text document (or --shape word|marks|newlines|tags) in the policy viewer: first frame after arrival, worst scrolling frame, longest frame, the close frame (ms), peak memory";

    public int Run(string[] args)
    {
        var width = 1920;
        var height = 1080;
        var kilobytes = 200;
        var frames = 600;
        var runs = 5;
        var shape = "rich";
        // Options are looked for anywhere: the command name and flags such as --once come before, between or after them.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size":
                    var wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--kb": kilobytes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--shape": shape = args[i + 1]; break;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("policy-doc needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench -- policy-doc");
            return 2;
        }
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        if (!File.Exists(Path.Combine(assets, "config.json"))) assets = FindAssets();
        var document = shape == "rich" ? Document(assets, kilobytes * 1024) : Hostile(shape, kilobytes * 1024L);
        var cold = args.Contains("--cold");
        // A hostile shape comes the way a served document does, through the viewer's download; --file asks that of the rich one.
        var viaFile = shape != "rich" || args.Contains("--file");
        if (args.Contains("--once")) return Once(width, height, assets, document, frames, cold, viaFile);
        var arrivals = new List<double>();
        var worst = new List<double>();
        var medians = new List<double>();
        var longest = new List<double>();
        var closes = new List<double>();
        var peaks = new List<double>();
        var steps = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            // One window per process (MonoGame's SDL platform runs one); the app itself is compiled ahead of time, so the
            // run compiles fully optimised from the first call instead of starting from unoptimised code.
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(PolicyDocumentBench).Assembly.Location);
            foreach (var a in new[] { "policy-doc", "--once", "--size", $"{width}x{height}", "--kb", kilobytes.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--shape", shape })
                psi.ArgumentList.Add(a);
            if (cold) psi.ArgumentList.Add("--cold");
            if (viaFile) psi.ArgumentList.Add("--file");
            psi.Environment["DOTNET_TieredCompilation"] = "0";
            using var child = Process.Start(psi)!;
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Console.Write(output.Replace("run 1:", $"run {r + 1}:", StringComparison.Ordinal));
            var figures = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
            if (child.ExitCode != 0 || figures == null) throw new InvalidOperationException($"run {r + 1} failed ({child.ExitCode}): {output}");
            var f = figures.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            arrivals.Add(f[0]);
            worst.Add(f[1]);
            medians.Add(f[2]);
            longest.Add(f[3]);
            closes.Add(f[4]);
            peaks.Add(f[5]);
            steps.Add(f[6]);
        }
        var size = Encoding.UTF8.GetByteCount(document);
        Console.WriteLine(FormattableString.Invariant(
            $"policy-doc {shape}, {size / 1024} KiB: longest frame {Median(longest):F1} ms (goal 50), longest step {Median(steps):F1} ms, close frame {Median(closes):F1} ms, memory taken {Median(peaks):F0} MiB (goal {4.0 * size / (1 << 20) + 64:F0})"));
        Console.WriteLine(FormattableString.Invariant(
            $"policy-doc {width}x{height}, {Encoding.UTF8.GetByteCount(document) / 1024} KiB document: first frame after arrival {Median(arrivals):F1} ms, worst scrolling frame {Median(worst):F1} ms, median scrolling frame {Median(medians):F2} ms (medians of {runs} runs{(cold ? ", cold: first calls compiled on arrival" : "")}; goal: each under {FrameMs:F1} ms)"));
        return 0;
    }

    private static int Once(int width, int height, string assets, string document, int frames, bool cold, bool viaFile)
    {
        string? url = null;
        var file = Path.Combine(Path.GetTempPath(), $"policy-doc-{Environment.ProcessId}.txt");
        if (viaFile)
        {
            File.WriteAllText(file, document);
            url = new Uri(file).AbsoluteUri;
        }
        using var window = new PolicyDocumentWindow(width, height, assets, document, frames, cold, url);
        try
        {
            window.Run();
        }
        finally
        {
            File.Delete(file);
        }
        var errors = window.Errors.ToList();
        if (errors.Count > 0) throw new InvalidOperationException("the run logged errors: " + string.Join(" | ", errors));
        var sorted = window.ScrollMs.OrderBy(x => x).ToList();
        var slowest = string.Join(", ", window.ScrollMs.Select((ms, i) => (ms, i)).OrderByDescending(x => x.ms).Take(3)
            .Select(x => FormattableString.Invariant($"#{x.i + 1} {x.ms:F1} ms")));
        Console.WriteLine(FormattableString.Invariant(
            $"run 1: arrival frame {window.ArrivalMs:F1} ms (step {window.ArrivalStepMs:F1}, draw {window.ArrivalDrawMs:F1}); whole after {window.FramesToWhole} more frames; scrolling {window.ScrollMs.Count} frames over {window.Lines} px: median {sorted[sorted.Count / 2]:F2} ms, worst {sorted[^1]:F1} ms (slowest {slowest})"));
        // What the document cost: the most held at once after it came, over what was held just before.
        var peak = PolicyDocumentWindow.Resident("VmHWM:") - window.ResidentBeforeMiB;
        Console.WriteLine(FormattableString.Invariant($"run 1: longest frame {window.LongestMs:F1} ms (longest step {window.LongestStepMs:F1} ms, {window.LongestStepGcMs:F1} ms of it collecting), close frame {window.CloseMs:F1} ms, memory taken {peak:F0} MiB"));
        Console.WriteLine(FormattableString.Invariant($"figures {window.ArrivalMs:R} {sorted[^1]:R} {sorted[sorted.Count / 2]:R} {window.LongestMs:R} {window.CloseMs:R} {peak:R} {window.LongestStepMs:R}"));
        return 0;
    }

    /// <summary>
    /// A hostile document of about <paramref name="bytes"/> bytes: "word" one unbroken word, "marks" 20 letters under
    /// equal stacks of combining accents, "newlines" nothing but line breaks, "tags" rich-text tags opened and never closed.
    /// </summary>
    private static string Hostile(string shape, long bytes) => shape switch
    {
        "word" => new string('a', (int)bytes),
        "marks" => string.Concat(Enumerable.Range(0, 20).Select(i => (char)('a' + i) + new string('\u0301', (int)(bytes / 2 / 20)))),
        "newlines" => new string('\n', (int)bytes),
        "tags" => string.Concat(Enumerable.Repeat("<b><i><size=40>x", (int)(bytes / 16))),
        _ => throw new ArgumentException($"no document shape '{shape}' (rich, word, marks, newlines, tags)"),
    };

    /// <summary>The shipped privacy policy and terms, repeated with numbered parts until the document has <paramref name="bytes"/> bytes.</summary>
    private static string Document(string assets, int bytes)
    {
        var privacy = File.ReadAllText(Path.Combine(assets, "docs", "privacy.txt"));
        var terms = File.ReadAllText(Path.Combine(assets, "docs", "terms.txt"));
        var sb = new StringBuilder(bytes + 8192);
        // The size is tested before each part, in UTF-8 bytes and not characters. The text
        // therefore ends on a whole part and can exceed the request by up to one part; zero bytes
        // give an empty document.
        for (var part = 1; Encoding.UTF8.GetByteCount(sb.ToString()) < bytes; part++)
        {
            sb.Append("<size=28><b>Part ").Append(part).Append("</b></size>\n");
            // Odd parts hold the privacy policy and even ones the terms.
            sb.Append(part % 2 == 1 ? privacy : terms).Append('\n');
        }
        return sb.ToString();
    }

    private static string FindAssets()
    {
        // Climbs from the program's folder towards the root, and the nearest assets folder with a
        // config.json wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "config.json"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("no assets folder with config.json above the bench");
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy and leaves the caller's list as it is. Five values give index 2, the middle
        // one; four also give index 2, the upper of the middle pair.
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
