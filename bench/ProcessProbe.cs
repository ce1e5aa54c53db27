using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// What the whole-process probes share: finding the built app, a private X server, stopping what they started, reading a
/// process's /proc status, medians.
/// </summary>
internal static class ProcessProbe
{
    /// <summary>
    /// A private Xvfb of <paramref name="size"/> ("540x960") on a display number it picks itself (-displayfd), so a probe
    /// never shares a display; <paramref name="display"/> is its name (":N").
    /// </summary>
    public static Process StartXvfb(string size, out string display)
    {
        var xsi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp", "-noreset" }) xsi.ArgumentList.Add(a);
        var xvfb = Process.Start(xsi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        display = ":" + xvfb.StandardOutput.ReadLine()?.Trim();
        return xvfb;
    }

    /// <summary>How to start <paramref name="program"/>: a dll through the dotnet host, an executable (the native build) as itself.</summary>
    public static ProcessStartInfo StartInfo(string program)
    {
        var native = !program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(native ? program : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (!native) psi.ArgumentList.Add(program);
        return psi;
    }

    /// <summary>Ends a process a probe started, if it still runs.</summary>
    public static void Stop(Process? p)
    {
        if (p is not { HasExited: false }) return;
        p.Kill();
        p.WaitForExit(10_000);
    }

    /// <summary>Consent given in a fresh data folder, so no consent panel covers the board.</summary>
    public static void SeedConsent(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1}}}");

    /// <summary>A field of /proc/PID/status in its unit (kB for VmRSS), NaN when absent.</summary>
    public static double ReadStatus(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return double.NaN;
    }

    public static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// The app's dll: <paramref name="chosen"/> when given (a published build, an executable, or "native" for the
    /// native build that the README's run command makes), else the one built in the same configuration as the bench;
    /// null (with the reason on stderr) when there is none.
    /// </summary>
    public static string? AppDll(string? chosen = null)
    {
        // "native": the build the README's run command makes and starts.
        if (chosen == "native") chosen = Path.Combine(RepoRoot() ?? ".", "src", "SoundBoard.Desktop", "bin", "native", "SoundBoard.Desktop");
        if (chosen != null)
        {
            var full = Path.GetFullPath(chosen);
            if (File.Exists(full)) return full;
            Console.Error.WriteLine($"no app at {full}");
            return null;
        }
        var parts = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar).Split(Path.DirectorySeparatorChar);
        var root = RepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("no SoundBoard.sln above the bench");
            return null;
        }
        var dll = Path.Combine(root, "src", "SoundBoard.Desktop", "bin", parts[^2], parts[^1], "SoundBoard.Desktop.dll");
        if (File.Exists(dll)) return dll;
        Console.Error.WriteLine($"the app is not built at {dll}");
        return null;
    }

    private static string? RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SoundBoard.sln"))) dir = dir.Parent;
        return dir?.FullName;
    }
}
