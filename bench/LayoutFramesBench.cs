/*
 * Compares the cost of a frame on a headless board at rest with one where a single
 * ButtonSoundEffect is kept turning. Run starts one host for each icon count and passes it to
 * Frames twice, which steps it and returns a Result. The idle pass must come first, because the
 * spinning pass changes an object in the same host and nothing here resets it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Headless;
using Engine.UI;
using SoundBoard;

namespace Bench;

/// <summary>
/// The layout work of ordinary frames on the real board (headless): objects laid out per frame and the frame's CPU time
/// (the step plus the draw list a window would build) while nothing moves and while one icon spins.
/// </summary>
public sealed class LayoutFramesBench : IBenchCommand
{
    public string Name => "layout-frames";
    public string Description => "objects laid out and CPU ms per frame on the board, idle and with one icon spinning [--frames N] [--size WxH]";

    public int Run(string[] args)
    {
        var frames = 600;
        var (width, height) = (1080, 1920);
        // Options are read as name and value pairs, so a last name without a value is ignored,
        // while an unknown name ends the run with code 2.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var p = args[i + 1].Split('x');
                    (width, height) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var lines = new List<string>();
        foreach (var icons in new[] { 24, 1152 })
        {
            using var host = HeadlessBoard.Start(icons, width, height, 420f, 1.0);
            var idle = Frames(host, frames, null);
            var spinner = host.World.FindObjectsOfType<ButtonSoundEffect>().First();
            var spin = Frames(host, frames, spinner);
            Console.WriteLine(FormattableString.Invariant($"{icons} icons idle: {idle}"));
            Console.WriteLine(FormattableString.Invariant($"{icons} icons, one spinning: {spin}"));
            lines.Add(FormattableString.Invariant($"{icons} icons idle {idle.Short}, spinning {spin.Short}"));
        }
        Console.WriteLine($"layout-frames {width}x{height}: {string.Join("; ", lines)}");
        return 0;
    }

    private readonly record struct Result(double Objects, double Median, double P95)
    {
        public string Short => FormattableString.Invariant($"{Objects:F0} objects/frame, {Median:F3} ms");

        public override string ToString() =>
            FormattableString.Invariant($"{Objects:F1} objects laid out per frame, frame CPU median {Median:F3} ms, p95 {P95:F3} ms");
    }

    private static Result Frames(HeadlessHost host, int frames, ButtonSoundEffect? spinner)
    {
        var w = host.World;
        var items = new List<DrawItem>();
        void Frame()
        {
            // Sets the flag again whenever it has dropped to false, so the spinner is set going
            // again before each step that needs it.
            if (spinner is { InitRotation: false }) spinner.InitRotation = true;
            host.Step();
            w.UI.BuildDrawList(items);
        }
        // Thirty frames run before the counter is read and the clock starts, which keeps start-up
        // work out of both figures.
        for (var i = 0; i < 30; i++) Frame();
        var times = new double[frames];
        var laidOut = w.UI.ObjectsLaidOut;
        for (var i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var objects = (double)(w.UI.ObjectsLaidOut - laidOut) / frames;
        Array.Sort(times);
        // The indexes need sorted times and at least one frame: with 600 frames the median is
        // times[300] and the 95th percentile is times[569], from 570 - 1.
        return new Result(objects, times[frames / 2], times[(int)Math.Ceiling(frames * 0.95) - 1]);
    }
}
