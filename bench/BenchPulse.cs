using System.Diagnostics;

namespace Bench;

/// <summary>
/// A PulseAudio server of the benchmark's own in a private runtime folder (or PipeWire with wireplumber and its
/// PulseAudio server, on a D-Bus session of its own), with a null sink "Speakers" as the default output, and the pactl,
/// parec and paplay calls made against it; the machine's own sound setup is never touched.
/// </summary>
internal sealed class BenchPulse : IDisposable
{
    private readonly List<Process> servers = [];

    private BenchPulse(DirectoryInfo root)
    {
        Root = root;
    }

    // The PulseAudio server itself, or PipeWire's PulseAudio server.
    private Process Server => servers[^1];

    public DirectoryInfo Root { get; }

    /// <summary>
    /// Puts the server's main thread (which passes every chunk between a client and the sink's thread) on round-robin
    /// real-time priority 5 like its sink threads, so a loaded machine cannot hold it up; false when that is refused.
    /// </summary>
    public bool RaiseMainThread()
    {
        using var p = Process.Start(new ProcessStartInfo("chrt", ["-r", "-p", "5", Server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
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
    public static BenchPulse Start(string? alsoft = null, bool pipeWire = false)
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
        var pulse = new BenchPulse(root);
        if (!pipeWire)
        {
            var p = pulse.Spawn(Info("pulseaudio", root, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=bench_speakers sink_properties=device.description=Speakers"));
            pulse.WaitUntil(() => pulse.Run("pactl", "info") == 0, p, "the private PulseAudio server did not come up");
            return pulse;
        }
        var bus = Path.Combine(root.FullName, "bus");
        ProcessStartInfo PipeWireInfo(string program, params string[] args)
        {
            var psi = Info(program, root, args);
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + bus;
            psi.Environment["PIPEWIRE_RUNTIME_DIR"] = root.FullName;
            foreach (var d in (string[])["config", "state", "share"]) psi.Environment[d == "share" ? "XDG_DATA_HOME" : $"XDG_{d.ToUpperInvariant()}_HOME"] = Path.Combine(root.FullName, d);
            return psi;
        }
        var dbus = pulse.Spawn(PipeWireInfo("dbus-daemon", "--session", "--nofork", "--nopidfile", "--address=unix:path=" + bus));
        pulse.WaitUntil(() => File.Exists(bus), dbus, "the private D-Bus session did not come up");
        var pw = pulse.Spawn(PipeWireInfo("pipewire"));
        pulse.WaitUntil(() => File.Exists(Path.Combine(root.FullName, "pipewire-0")), pw, "the private PipeWire did not come up");
        pulse.Spawn(PipeWireInfo("wireplumber"));
        var pp = pulse.Spawn(PipeWireInfo("pipewire-pulse"));
        pulse.WaitUntil(() => pulse.Run("pactl", "info") == 0, pp, "PipeWire's private PulseAudio server did not come up");
        pulse.Run("pactl", "load-module", "module-null-sink", "sink_name=bench_speakers", "sink_properties=device.description=Speakers");
        pulse.WaitUntil(() => pulse.Output("pactl", "list", "short", "sinks").Contains("bench_speakers", StringComparison.Ordinal), pp, "PipeWire did not make the speakers");
        pulse.Run("pactl", "set-default-sink", "bench_speakers");
        return pulse;
    }

    private Process Spawn(ProcessStartInfo psi)
    {
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        servers.Add(p);
        return p;
    }

    private void WaitUntil(Func<bool> ready, Process p, string fault)
    {
        var limit = Stopwatch.StartNew();
        while (!ready())
        {
            if (p.HasExited || limit.Elapsed > TimeSpan.FromSeconds(20))
            {
                Dispose();
                throw new InvalidOperationException(fault);
            }
            Thread.Sleep(50);
        }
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
        // The last started first: PipeWire's PulseAudio server before PipeWire, D-Bus last.
        for (var i = servers.Count - 1; i >= 0; i--) ProcessProbe.Stop(servers[i]);
        try { Root.Delete(recursive: true); }
        catch (IOException) { }
    }
}
