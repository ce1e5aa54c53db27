/*
 * Owns one Xvfb process and runs X client programs against it. Start launches the server and
 * returns an instance only after the server has reported its display number, so Display is usable
 * from then on. Run passes that display to each client through its environment, and Dispose kills
 * the server, so clients must be finished by then.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>A private Xvfb on a display number it picks itself (-displayfd), so parallel tests never share one.</summary>
public sealed class XServer : IDisposable
{
    private readonly Process process;

    private XServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    public static XServer Start(int width, int height, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(Tools.Find("Xvfb") ?? "Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-displayfd 1" makes Xvfb write its number to standard output, where it is read below.
        // "-noreset" keeps the server's state when the last client disconnects, as happens between
        // calls to Run.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        // The error text is dropped, but it must be read, or a full pipe would block Xvfb.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // If Xvfb exits early, its output ends and the line is null, so this fails without waiting
        // out the timeout.
        if (!line.Wait(timeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new TimeoutException($"Xvfb did not report its display within {timeout.TotalSeconds:0} s.");
        }
        return new XServer(p, ":" + line.Result.Trim());
    }

    /// <summary>Runs an X client (xdotool, import) against this display and returns its output; throws when it fails.</summary>
    public string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both streams are read while the client runs; a client blocked on a full pipe would never
        // exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within 60 s.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
