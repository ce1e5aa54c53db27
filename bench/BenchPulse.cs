using System.Diagnostics;

namespace Bench;

/// <summary>
/// A PulseAudio server of the benchmark's own in a private runtime folder, with a null sink "Speakers" as the default
/// output, and the pactl, parec and paplay calls made against it; the machine's own sound setup is never touched.
/// </summary>
internal sealed class BenchPulse : IDisposable
{
    private readonly Process server;

    private BenchPulse(DirectoryInfo root, Process server)
    {
        Root = root;
        this.server = server;
    }

    public DirectoryInfo Root { get; }

    /// <summary>
    /// Puts the server's main thread (which passes every chunk between a client and the sink's thread) on round-robin
    /// real-time priority 5 like its sink threads, so a loaded machine cannot hold it up; false when that is refused.
    /// </summary>
    public bool RaiseMainThread()
    {
        using var p = Process.Start(new ProcessStartInfo("chrt", ["-r", "-p", "5", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public Dictionary<string, string> Environment => new()
    {
        ["XDG_RUNTIME_DIR"] = Root.FullName,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(Root.FullName, "pulse"),
        ["PULSE_SERVER"] = "unix:" + Path.Combine(Root.FullName, "pulse", "native"),
        ["HOME"] = Root.FullName,
        ["ALSOFT_CONF"] = Path.Combine(Root.FullName, "alsoft.conf"),
    };

    /// <summary>
    /// Starts the server. <paramref name="alsoft"/> adds OpenAL Soft settings for the app to its configuration file, as
    /// "key=value" pairs split by ';', a "pulse." prefix putting one in the [pulse] section ("period_size=64;pulse.adjust-latency=true"):
    /// the device settings are compared without a rebuild.
    /// </summary>
    public static BenchPulse Start(string? alsoft = null)
    {
        var root = Directory.CreateTempSubdirectory("sb-bench-pulse-");
        var general = "[general]\ndrivers=pulse\n";
        var pulseSection = "";
        foreach (var pair in (alsoft ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (pair.StartsWith("pulse.", StringComparison.Ordinal)) pulseSection += pair["pulse.".Length..] + "\n";
            else general += pair + "\n";
        }
        File.WriteAllText(Path.Combine(root.FullName, "alsoft.conf"), general + (pulseSection.Length > 0 ? "[pulse]\n" + pulseSection : ""));
        var psi = Info("pulseaudio", root, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=bench_speakers sink_properties=device.description=Speakers");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var pulse = new BenchPulse(root, p);
        var limit = Stopwatch.StartNew();
        while (pulse.Run("pactl", "info") != 0)
        {
            if (p.HasExited || limit.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("the private PulseAudio server did not come up");
            Thread.Sleep(50);
        }
        return pulse;
    }

    private static ProcessStartInfo Info(string program, DirectoryInfo root, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = root.FullName;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(root.FullName, "pulse");
        psi.Environment["HOME"] = root.FullName;
        return psi;
    }

    public ProcessStartInfo StartInfo(string program, params string[] args) => Info(program, Root, args);

    /// <summary>What <paramref name="program"/> prints.</summary>
    public string Output(string program, params string[] args)
    {
        using var p = Process.Start(StartInfo(program, args))!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    public int Run(string program, params string[] args)
    {
        using var p = Process.Start(StartInfo(program, args))!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        ProcessProbe.Stop(server);
        try { Root.Delete(recursive: true); }
        catch (IOException) { }
    }
}
