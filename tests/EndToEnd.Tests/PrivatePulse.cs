using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A sound server of the test's own (PulseAudio, or PipeWire with wireplumber and its PulseAudio server), in a private
/// runtime folder, with a null sink ("Speakers") as the system's default output, spoken to with the PulseAudio tools.
/// Nothing of the machine's own sound setup is touched: every folder the servers read or write (runtime, home, config,
/// state) and PipeWire's D-Bus session are the test's own, and they end with the test.
/// </summary>
public sealed class PrivatePulse : IDisposable
{
    public const string SpeakersSink = "test_speakers";
    public const string SpeakersName = "Speakers";

    // What a desktop's PulseAudio (Debian's default.pa) loads to restore devices and to place new streams.
    private static readonly string[] RestoringModules = ["module-device-restore", "module-stream-restore", "module-card-restore",
        "module-augment-properties", "module-switch-on-port-available", "module-default-device-restore", "module-always-sink",
        "module-intended-roles", "module-suspend-on-idle", "module-position-event-sounds", "module-role-cork",
        "module-filter-heuristics", "module-filter-apply"];

    private static readonly string[] PulseTools = ["pactl", "parec", "paplay"];

    private readonly List<Process> servers = [];
    private readonly DirectoryInfo root;

    private PrivatePulse(SoundServerKind kind, DirectoryInfo root)
    {
        Kind = kind;
        this.root = root;
    }

    public SoundServerKind Kind { get; }

    /// <summary>Why no private PulseAudio server can run here, or null.</summary>
    public static string? Missing() => Missing(SoundServerKind.PulseAudio);

    /// <summary>Why no private server of <paramref name="kind"/> can run here, or null.</summary>
    public static string? Missing(SoundServerKind kind)
    {
        if (!OperatingSystem.IsLinux()) return "a private sound server needs Linux";
        if (kind == SoundServerKind.PipeWire)
            return new[] { "pipewire", "wireplumber", "pipewire-pulse", "dbus-daemon" }.Concat(PulseTools).FirstOrDefault(p => Tools.Find(p) == null) is { } w
                ? $"{w} is not installed (apt-get install pipewire pipewire-pulse wireplumber dbus-daemon pulseaudio-utils)"
                : null;
        return new[] { "pulseaudio" }.Concat(PulseTools).FirstOrDefault(p => Tools.Find(p) == null) is { } p
            ? $"{p} is not installed (apt-get install pulseaudio pulseaudio-utils)"
            : null;
    }

    public string RuntimeDir => Path.Combine(root.FullName, "pulse");

    /// <summary>What a process needs to reach this server and no other: the app, pactl, parec.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["XDG_RUNTIME_DIR"] = root.FullName,
        ["PULSE_RUNTIME_PATH"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "native"),
        ["HOME"] = root.FullName,
        ["XDG_CONFIG_HOME"] = Path.Combine(root.FullName, "config"),
        ["XDG_STATE_HOME"] = Path.Combine(root.FullName, "state"),
        ["XDG_DATA_HOME"] = Path.Combine(root.FullName, "share"),
        ["PIPEWIRE_RUNTIME_DIR"] = root.FullName,
        // OpenAL Soft plays through the server, not the harness's wave writer.
        ["ALSOFT_CONF"] = AlsoftConf,
    };

    private string AlsoftConf => Path.Combine(root.FullName, "alsoft.conf");

    public static PrivatePulse Start(SoundServerKind kind = SoundServerKind.PulseAudio)
    {
        var root = Directory.CreateTempSubdirectory("sb-pulse-");
        File.WriteAllText(Path.Combine(root.FullName, "alsoft.conf"), "[general]\ndrivers=pulse\n");
        var pulse = new PrivatePulse(kind, root);
        try
        {
            pulse.Launch();
        }
        catch
        {
            pulse.Dispose();
            throw;
        }
        return pulse;
    }

    /// <summary>Kills the server at once (SIGKILL) and starts a fresh one in the same folder, as a crashed server's restart would.</summary>
    public void KillAndRestart()
    {
        StopServers();
        Launch();
    }

    private void Launch()
    {
        if (Kind == SoundServerKind.PipeWire)
        {
            LaunchPipeWire();
            return;
        }
        var args = new List<string> { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--disable-shm=yes",
            "-L", "module-native-protocol-unix", "-L", $"module-null-sink sink_name={SpeakersSink} sink_properties=device.description={SpeakersName}" };
        if (Kind == SoundServerKind.PulseAudioRestoring)
            foreach (var m in RestoringModules) args.AddRange(["-L", m]);
        var p = Spawn("pulseaudio", args, Environment);
        WaitUntil(() => TryPactl(out _, "info") == 0, p, "The private PulseAudio server did not come up.");
    }

    // PipeWire, its session manager and its PulseAudio server, on a D-Bus session of their own (wireplumber wants one),
    // then the speakers as a null sink made through the PulseAudio server, as on PulseAudio.
    private void LaunchPipeWire()
    {
        var bus = Path.Combine(root.FullName, "bus");
        var env = new Dictionary<string, string>(Environment) { ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + bus };
        var dbus = Spawn("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--address=unix:path=" + bus], env);
        WaitUntil(() => File.Exists(bus), dbus, "The private D-Bus session did not come up.");
        var pipewire = Spawn("pipewire", [], env);
        WaitUntil(() => File.Exists(Path.Combine(root.FullName, "pipewire-0")), pipewire, "The private PipeWire did not come up.");
        Spawn("wireplumber", [], env);
        var pulse = Spawn("pipewire-pulse", [], env);
        WaitUntil(() => TryPactl(out _, "info") == 0, pulse, "PipeWire's private PulseAudio server did not come up.");
        Pactl("load-module", "module-null-sink", $"sink_name={SpeakersSink}", $"sink_properties=device.description={SpeakersName}");
        WaitUntil(() => TryPactl(out var sinks, "list", "short", "sinks") == 0 && sinks.Contains(SpeakersSink, StringComparison.Ordinal), pulse, "PipeWire did not make the speakers.");
        Pactl("set-default-sink", SpeakersSink);
        WaitUntil(() => TryPactl(out var d, "get-default-sink") == 0 && d.Trim() == SpeakersSink, pulse, "PipeWire did not take the speakers as its default.");
    }

    private Process Spawn(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        servers.Add(p);
        return p;
    }

    private static void WaitUntil(Func<bool> ready, Process server, string fault)
    {
        var limit = Stopwatch.StartNew();
        while (!ready())
        {
            if (server.HasExited || limit.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException(fault);
            Thread.Sleep(50);
        }
    }

    // The last started first: PipeWire's PulseAudio server before PipeWire, D-Bus last.
    private void StopServers()
    {
        for (var i = servers.Count - 1; i >= 0; i--)
        {
            try
            {
                if (!servers[i].HasExited)
                {
                    servers[i].Kill();
                    servers[i].WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            servers[i].Dispose();
        }
        servers.Clear();
    }

    public int TryPactl(out string output, params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public string Pactl(params string[] args)
    {
        if (TryPactl(out var o, args) != 0) throw new InvalidOperationException($"pactl {string.Join(' ', args)} failed: {o}");
        return o;
    }

    /// <summary>The loaded modules whose name and arguments hold <paramref name="what"/>.</summary>
    public int CountModules(string module, string argument) =>
        Pactl("list", "short", "modules").Split('\n').Count(l => l.Contains(module, StringComparison.Ordinal) && l.Contains(argument, StringComparison.Ordinal));

    /// <summary>The indexes of the streams playing into <paramref name="sink"/>.</summary>
    public IReadOnlyList<string> StreamsOn(string sink)
    {
        var index = Pactl("list", "short", "sinks").Split('\n').Select(l => l.Split('\t')).FirstOrDefault(f => f.Length > 1 && f[1] == sink)?[0];
        return Pactl("list", "short", "sink-inputs").Split('\n').Select(l => l.Split('\t')).Where(f => f.Length > 1 && f[1] == index).Select(f => f[0]).ToList();
    }

    /// <summary>Each stream with the sink it plays into and whether it is corked, to tell a wrong sink from silence.</summary>
    public string Streams()
    {
        var sinks = Pactl("list", "short", "sinks").Split('\n').Select(l => l.Split('\t')).Where(f => f.Length > 1).ToDictionary(f => f[0], f => f[1]);
        var lines = new List<string>();
        foreach (var block in Pactl("list", "sink-inputs").Split("Sink Input #", StringSplitOptions.RemoveEmptyEntries))
        {
            string Field(string name) => block.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?[(name.Length + 1)..].Trim() ?? "?";
            var sink = Field("Sink");
            lines.Add($"stream {block.Split('\n')[0].Trim()} on {sinks.GetValueOrDefault(sink, sink)}, corked {Field("Corked")}");
        }
        return lines.Count == 0 ? "no streams" : string.Join("; ", lines);
    }

    /// <summary>Plays a WAV into a sink with paplay until disposed.</summary>
    public IDisposable Play(string sink, byte[] wav)
    {
        var file = Path.Combine(root.FullName, $"play-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(file, wav);
        var psi = new ProcessStartInfo("paplay") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", sink, file }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        return new Player(Process.Start(psi)!);
    }

    private sealed class Player(Process p) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
    }

    /// <summary>Records a source (48 kHz, stereo, 16 bits) until disposed.</summary>
    public Recording Record(string source) => new(this, source);

    public sealed class Recording : IDisposable
    {
        private readonly Process parec;
        private readonly MemoryStream bytes = new();
        private readonly Thread reader;

        internal Recording(PrivatePulse pulse, string source)
        {
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", source, "--raw", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=10" }) psi.ArgumentList.Add(a);
            foreach (var (k, v) in pulse.Environment) psi.Environment[k] = v;
            parec = Process.Start(psi)!;
            parec.ErrorDataReceived += (_, _) => { };
            parec.BeginErrorReadLine();
            reader = new Thread(() =>
            {
                var buf = new byte[8192];
                int n;
                while ((n = parec.StandardOutput.BaseStream.Read(buf)) > 0)
                    lock (bytes) bytes.Write(buf, 0, n);
            })
            { IsBackground = true };
            reader.Start();
        }

        /// <summary>The left channel so far, as floats.</summary>
        public float[] Left()
        {
            byte[] raw;
            lock (bytes) raw = bytes.ToArray();
            var r = new float[raw.Length / 4];
            for (var i = 0; i < r.Length; i++) r[i] = BitConverter.ToInt16(raw, i * 4) / 32768f;
            return r;
        }

        /// <summary>The loudest sample so far.</summary>
        public float Peak() => Left().Select(Math.Abs).DefaultIfEmpty(0).Max();

        public void Dispose()
        {
            try
            {
                if (!parec.HasExited) parec.Kill();
                parec.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            reader.Join(5000);
            parec.Dispose();
        }
    }

    public void Dispose()
    {
        StopServers();
        try { root.Delete(recursive: true); }
        catch (IOException) { }
    }
}
