using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// <c>SoundBoard.Desktop play NAME</c> from the shell against the running board: the round trip (the command's process
/// started to its exit with the board's answer) and the delay from its start to the sound's first sample in the WAV.
/// With --app native both the board and the command are the native build, as a user's would be.
/// </summary>
public sealed class RemotePlayBench : IBenchCommand
{
    public string Name => "remote";
    public string Description => "'play NAME' from the shell: round trip and start to the first sample [--plays N] [--app DLL|native]";

    public int Run(string[] args)
    {
        var plays = 50;
        string? appPath = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--plays": plays = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--app": appPath = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        using var board = new BenchBoard(app, "boing", grab: false);
        var trips = new List<double>();
        var audible = new List<double>();
        var random = new Random(7);
        for (var n = 0; n < plays + 3; n++)
        {
            var psi = ProcessProbe.StartInfo(app);
            psi.Environment["XDG_RUNTIME_DIR"] = board.RuntimeDir;
            psi.Environment.Remove("DISPLAY");
            foreach (var a in new[] { "--data-dir", board.DataDir, "play", "boing" }) psi.ArgumentList.Add(a);
            var started = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            var trip = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"play {n + 1}: exit {p.ExitCode}: {p.StandardError.ReadToEnd()}");
                return 1;
            }
            var delay = board.DelayAfter(started);
            if (delay == null)
            {
                Console.Error.WriteLine($"play {n + 1}: no sound within 0.5 s");
                return 1;
            }
            if (n >= 3)
            {
                trips.Add(trip);
                audible.Add(delay.Value);
                Console.WriteLine(FormattableString.Invariant($"play {n - 2}: round trip {trip:0.0} ms, first sample {delay:0.0} ms"));
            }
            Thread.Sleep(board.Gap(random));
        }
        Console.WriteLine(BenchBoard.Summary($"'play boing' round trip ({Path.GetFileName(app)})", trips, 20));
        Console.WriteLine(BenchBoard.Summary($"'play boing' to audible ({Path.GetFileName(app)})", audible, 25));
        return 0;
    }
}
