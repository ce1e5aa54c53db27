using System.Globalization;

namespace SoundBoard.Desktop;

/// <summary>The executable's options; <see cref="Parse"/> refuses anything it does not understand.</summary>
public sealed record CommandLineOptions
{
    public const string Usage = """
        usage: SoundBoard.Desktop [options] [command]
          --size WxH          window size in pixels (default 540x960; landscape when wider than high; at most 7680 a side and 7680x4320 in all)
          --dpi N             report this display density instead of the display's own
          --data-dir DIR      folder for prefs.json and the log (default: the per-user config folder, KestroSoundBoard)
          --config FILE       app config (default: assets/config.json beside the executable)
          --screen NAME       the screen that opens (default: main; demo: the sound manager demonstration; ads: the advertising screen)
          --ui-dump FILE      after every change to what is shown (at most ten times a second), write the UI as JSON to FILE
          --audio-out OUT     where sound goes: device (default), null (nowhere), or wav:FILE (a WAV file instead of the device)
          --help              print this and exit
        """;

    /// <summary>The smallest window the board is usable in; a smaller --size opens this, and a drag stops there.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 480;

    /// <summary>The longest side a window may have: an 8K display's width.</summary>
    public const int MaxSide = 7680;

    /// <summary>The most pixels a window may have, an 8K display's: each buffer of a larger one costs hundreds of megabytes and shows nothing more.</summary>
    public const long MaxPixels = 7680L * 4320;

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>
    /// Null means no density was given on the command line.
    /// </summary>
    public float? Dpi { get; init; }
    public string? DataDir { get; init; }
    public string? ConfigPath { get; init; }
    /// <summary>
    /// Any non-blank name is accepted; Parse does not check it against the known screens.
    /// </summary>
    public string Screen { get; init; } = "main";
    public string? UiDumpPath { get; init; }

    /// <summary>Where sound goes, as given: "device", "null" or "wav:FILE"; null for the device.</summary>
    public string? AudioOut { get; init; }

    public bool Help { get; init; }

    /// <summary>The command for the running board and its words (everything from the first word that is not an option); null for none.</summary>
    public IReadOnlyList<string>? Command { get; init; }

    /// <summary>Why the window opens at another size than --size asked for, told once the log is open; null when it does not.</summary>
    public string? SizeNotice { get; init; }

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--size":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
                            throw new UsageException($"--size takes WIDTHxHEIGHT in pixels, such as 540x960; '{v}' is not that.");
                        var (cw, ch, notice) = ClampSize(w, h);
                        o = o with { Width = cw, Height = ch, SizeNotice = notice };
                        break;
                    }
                case "--dpi":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d <= 0 || d > 10000)
                            throw new UsageException($"--dpi takes a positive number of dots per inch; '{v}' is not that.");
                        o = o with { Dpi = d };
                        break;
                    }
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(arg, Value()) };
                    break;
                case "--config":
                    o = o with { ConfigPath = NonEmpty(arg, Value()) };
                    break;
                case "--screen":
                    o = o with { Screen = NonEmpty(arg, Value()) };
                    break;
                case "--ui-dump":
                    o = o with { UiDumpPath = NonEmpty(arg, Value()) };
                    break;
                case "--audio-out":
                    {
                        var v = Value();
                        if (!(v is "device" or "null" || (v.StartsWith("wav:", StringComparison.Ordinal) && v.Trim().Length > 4)))
                            throw new UsageException($"--audio-out takes device, null or wav:FILE; '{v}' is none of them.");
                        o = o with { AudioOut = v };
                        break;
                    }
                default:
                    if (!args[i].StartsWith('-')) return o with { Command = args.Skip(i).ToList() };
                    throw new UsageException($"Unknown option '{args[i]}'.");
            }
        }
        return o;
    }

    /// <summary>
    /// The window size to open for a well-formed --size, and the message saying what changed (null when nothing): every
    /// limit on the size is applied here. A side longer than <see cref="MaxSide"/> or more than <see cref="MaxPixels"/>
    /// in all is scaled down, keeping its shape as nearly as whole pixels allow; a side below the smallest usable window
    /// is raised to it.
    /// </summary>
    public static (int Width, int Height, string? Notice) ClampSize(int width, int height)
    {
        var scale = Math.Min(1.0, Math.Min((double)MaxSide / Math.Max(width, height), Math.Sqrt((double)MaxPixels / ((double)width * height))));
        var (w, h) = scale >= 1 ? (width, height) : (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
        var tooLarge = (w, h) != (width, height);
        (w, h) = (Math.Max(w, MinWidth), Math.Max(h, MinHeight));
        if ((w, h) == (width, height)) return (w, h, null);
        return (w, h, tooLarge
            ? $"--size {width}x{height} is larger than the largest usable window; it opens at {w}x{h}."
            : $"--size {width}x{height} is smaller than the smallest usable window, {MinWidth}x{MinHeight}: opening {w}x{h}.");
    }

    /// <summary>
    /// Blank values are refused, but an accepted one is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        value.Trim().Length == 0 ? throw new UsageException($"{option} needs a non-empty value.") : value;
}
