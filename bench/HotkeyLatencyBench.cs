using System.Globalization;

namespace Bench;

/// <summary>
/// A global hotkey to audible: the board runs in a private Xvfb, another client's window stands for the focused game,
/// ctrl+alt+b is pressed through XTest from this process, and the delay runs from the moment the key's press reached
/// the X server to the first sample of the bound sound in the WAV. --grab-keyboard has another client hold the keyboard
/// grab meanwhile, as a full-screen game does; --grab has the board take its key with a grab instead of raw events.
/// </summary>
public sealed class HotkeyLatencyBench : IBenchCommand
{
    private const uint ControlL = 0xffe3, AltL = 0xffe9, KeyB = 'b';

    public string Name => "hotkey";
    public string Description => "global hotkey press to the sound's first sample, under Xvfb [--presses N] [--grab-keyboard] [--grab] [--app DLL|native]";

    public int Run(string[] args)
    {
        var presses = 50;
        var grabKeyboard = false;
        var grab = false;
        string? appPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--presses": presses = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--grab-keyboard": grabKeyboard = true; break;
                case "--grab": grab = true; break;
                case "--app": appPath = args[++i]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var app = ProcessProbe.AppDll(appPath);
        if (app == null) return 2;
        using var board = new BenchBoard(app, "boing", grab);
        using var keys = XTest.Open(board.Display) ?? throw new InvalidOperationException($"Cannot open X display {board.Display}.");
        using var game = grabKeyboard ? XTest.Open(board.Display) : null;
        if (game != null && !game.GrabKeyboard())
        {
            Console.Error.WriteLine("the keyboard grab was refused");
            return 1;
        }
        var delays = new List<double>();
        var random = new Random(7);
        for (var n = 0; n < presses + 3; n++)
        {
            keys.Key(ControlL, true);
            keys.Key(AltL, true);
            var pressed = keys.Key(KeyB, true);
            Thread.Sleep(30 + random.Next(30));
            keys.Key(KeyB, false);
            keys.Key(AltL, false);
            keys.Key(ControlL, false);
            var delay = board.DelayAfter(pressed);
            if (delay == null)
            {
                Console.Error.WriteLine($"press {n + 1}: no sound within 0.5 s");
                return 1;
            }
            if (n >= 3)
            {
                delays.Add(delay.Value);
                Console.WriteLine(FormattableString.Invariant($"press {n - 2}: {delay:0.0} ms"));
            }
            Thread.Sleep(board.Gap(random));
        }
        var mode = (grab ? "key grab" : "raw events") + (grabKeyboard ? ", another client holding the keyboard grab" : "");
        Console.WriteLine(BenchBoard.Summary($"hotkey to audible ({mode}, {Path.GetFileName(app)})", delays, 15));
        return 0;
    }
}
