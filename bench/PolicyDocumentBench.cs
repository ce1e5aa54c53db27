/*
 * Measures how fast a long rich-text document first appears and then scrolls in the policy viewer.
 * Run normally acts as a parent: for each run it starts this program again with --once, reads what
 * the child prints and reports medians. With --once it calls Once instead, which runs a single
 * PolicyDocumentWindow to its end. The two processes are tied together by the line starting with
 * "figures", which carries the arrival, worst and median times in that order. Parent and child
 * each build the document from the assets folder.
 */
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
    public string Description => "200 KB rich-text document in the policy viewer: first frame after arrival, worst scrolling frame (ms)";

    public int Run(string[] args)
    {
        var width = 1920;
        var height = 1080;
        var kilobytes = 200;
        var frames = 600;
        var runs = 5;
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
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("policy-doc needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench -- policy-doc");
            return 2;
        }
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Without assets beside the binary, the folders above it are searched.
        if (!File.Exists(Path.Combine(assets, "config.json"))) assets = FindAssets();
        // The parent needs the text only for the size in its summary; the child builds its own
        // from --kb.
        var document = Document(assets, kilobytes * 1024);
        var cold = args.Contains("--cold");
        if (args.Contains("--once")) return Once(width, height, assets, document, frames, cold);
        var arrivals = new List<double>();
        var worst = new List<double>();
        var medians = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            // One window per process (MonoGame's SDL platform runs one); the app itself is compiled ahead of time, so the
            // run compiles fully optimised from the first call instead of starting from unoptimised code.
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is dotnet itself, so the bench's DLL must
            // come first among the arguments. The bench's own executable needs no such argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(PolicyDocumentBench).Assembly.Location);
            // The child gets the parsed values and not the raw arguments, so defaults are spelled
            // out too. --runs is left out because a child does exactly one.
            foreach (var a in new[] { "policy-doc", "--once", "--size", $"{width}x{height}", "--kb", kilobytes.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            if (cold) psi.ArgumentList.Add("--cold");
            psi.Environment["DOTNET_TieredCompilation"] = "0";
            using var child = Process.Start(psi)!;
            // Reading to the end comes before waiting: a child that filled the pipe would block on
            // writing and never exit.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            // Each child calls itself run 1, so its label is replaced by the real run number.
            Console.Write(output.Replace("run 1:", $"run {r + 1}:", StringComparison.Ordinal));
            var figures = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
            // One failed run stops the bench, so the medians never rest on fewer runs than the
            // summary states.
            if (child.ExitCode != 0 || figures == null) throw new InvalidOperationException($"run {r + 1} failed ({child.ExitCode}): {output}");
            // A line "figures 12.5 9.1 3.2" becomes arrival 12.5, worst 9.1 and median 3.2.
            var f = figures.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            arrivals.Add(f[0]);
            worst.Add(f[1]);
            medians.Add(f[2]);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"policy-doc {width}x{height}, {Encoding.UTF8.GetByteCount(document) / 1024} KiB document: first frame after arrival {Median(arrivals):F1} ms, worst scrolling frame {Median(worst):F1} ms, median scrolling frame {Median(medians):F2} ms (medians of {runs} runs{(cold ? ", cold: first calls compiled on arrival" : "")}; goal: each under {FrameMs:F1} ms)"));
        return 0;
    }

    private static int Once(int width, int height, string assets, string document, int frames, bool cold)
    {
        using var window = new PolicyDocumentWindow(width, height, assets, document, frames, cold);
        window.Run();
        // Checked before anything is printed, so a run with logged errors yields no figures line
        // for the parent to use.
        var errors = window.Errors.ToList();
        if (errors.Count > 0) throw new InvalidOperationException("the run logged errors: " + string.Join(" | ", errors));
        // Sorts a copy, because the list of slowest frames below needs ScrollMs in frame order to
        // number them.
        var sorted = window.ScrollMs.OrderBy(x => x).ToList();
        var slowest = string.Join(", ", window.ScrollMs.Select((ms, i) => (ms, i)).OrderByDescending(x => x.ms).Take(3)
            .Select(x => FormattableString.Invariant($"#{x.i + 1} {x.ms:F1} ms")));
        Console.WriteLine(FormattableString.Invariant(
            $"run 1: arrival frame {window.ArrivalMs:F1} ms (step {window.ArrivalStepMs:F1}, draw {window.ArrivalDrawMs:F1}); whole after {window.FramesToWhole} more frames; scrolling {window.ScrollMs.Count} frames over {window.Lines} px: median {sorted[sorted.Count / 2]:F2} ms, worst {sorted[^1]:F1} ms (slowest {slowest})"));
        // The R format and the invariant culture let the parent read back exactly the values
        // measured here.
        Console.WriteLine(FormattableString.Invariant($"figures {window.ArrivalMs:R} {sorted[^1]:R} {sorted[sorted.Count / 2]:R}"));
        return 0;
    }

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
