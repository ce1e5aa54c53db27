using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A PulseAudio server of the test's own, in a private runtime folder, with a null sink ("Speakers") as the system's
/// default output. Nothing of the machine's own sound setup is touched; the server ends with the test.
/// </summary>
public sealed class PrivatePulse : IDisposable
{
    public const string SpeakersSink = "test_speakers";
    public const string SpeakersName = "Speakers";

    private Process server;
    private readonly DirectoryInfo root;

    private PrivatePulse(Process server, DirectoryInfo root)
    {
        this.server = server;
        this.root = root;
    }

    /// <summary>Why no private server can run here, or null.</summary>
    public static string? Missing() =>
        !OperatingSystem.IsLinux() ? "a private PulseAudio server needs Linux"
        : new[] { "pulseaudio", "pactl", "parec", "paplay" }.FirstOrDefault(p => Tools.Find(p) == null) is { } p ? $"{p} is not installed (apt-get install pulseaudio pulseaudio-utils)"
        : null;

    public string RuntimeDir => Path.Combine(root.FullName, "pulse");

    /// <summary>What a process needs to reach this server and no other: the app, pactl, parec.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["XDG_RUNTIME_DIR"] = root.FullName,
        ["PULSE_RUNTIME_PATH"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "native"),
        ["HOME"] = root.FullName,
        // OpenAL Soft plays through the server, not the harness's wave writer.
        ["ALSOFT_CONF"] = AlsoftConf,
    };

    private string AlsoftConf => Path.Combine(root.FullName, "alsoft.conf");

    public static PrivatePulse Start()
    {
        var root = Directory.CreateTempSubdirectory("sb-pulse-");
        File.WriteAllText(Path.Combine(root.FullName, "alsoft.conf"), "[general]\ndrivers=pulse\n");
        var pulse = new PrivatePulse(null!, root);
        pulse.server = pulse.Launch();
        return pulse;
    }

    /// <summary>Kills the server at once (SIGKILL) and starts a fresh one in the same folder, as a crashed server's restart would.</summary>
    public void KillAndRestart()
    {
        server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
        server = Launch();
    }

    private Process Launch()
    {
        var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--disable-shm=yes",
            "-L", "module-native-protocol-unix", "-L", $"module-null-sink sink_name={SpeakersSink} sink_properties=device.description={SpeakersName}" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var limit = Stopwatch.StartNew();
        while (TryPactl(out _, "info") != 0)
        {
            if (p.HasExited || limit.Elapsed > TimeSpan.FromSeconds(20))
            {
                if (!p.HasExited) p.Kill();
                throw new InvalidOperationException("The private PulseAudio server did not come up.");
            }
            Thread.Sleep(50);
        }
        return p;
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
        try
        {
            if (server != null && !server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server?.Dispose();
        try { root.Delete(recursive: true); }
        catch (IOException) { }
    }
}
