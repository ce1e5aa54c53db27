/*
 * Drives a running board from outside, the way a shell would: one process of the app is the board,
 * and more processes of the same app, given words such as play or list, hand their command to it
 * and exit. Both sides must get the same runtime folder and the same data folder, since the socket
 * and lock paths are worked out from the two. A test starts the board, usually waits until its
 * icon shows, sends commands, and then checks exit codes, printed text, the recorded WAV, the
 * stored settings or the window focus. Effects can lag behind a command's exit, so they are polled
 * for.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Platform.Remote;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Commands from the shell reaching the real board over its socket, each test with a runtime folder of its own.</summary>
public sealed class RemoteControlEndToEndTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a socket or a
    /// lock. Some tests keep their data folder in here too.
    /// </summary>
    private readonly string runtimeDir = Directory.CreateTempSubdirectory("sb-run-").FullName;

    private Dictionary<string, string> Environment => new() { ["XDG_RUNTIME_DIR"] = runtimeDir };

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already ended the
    /// board that works in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(runtimeDir, true);

    /// <summary>
    /// Gives the paths the board itself uses, provided dataDir is the board's own; with another
    /// folder it points at a different endpoint.
    /// </summary>
    private CommandEndpoint EndpointOf(string dataDir) => CommandEndpoint.For(dataDir, false, runtimeDir)!;

    /// <summary>Runs the app as a command against the board of <paramref name="dataDir"/> and returns what it said.</summary>
    private (int code, string stdout, string stderr) Command(string dataDir, string? display, params string[] words)
    {
        var psi = Tools.AppStartInfo();
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        // Without a display the inherited DISPLAY is removed as well, so the command has to do its
        // work with no screen to reach.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var w in words) psi.ArgumentList.Add(w);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), $"'{string.Join(' ', words)}' did not exit");
        output.WriteLine($"{string.Join(' ', words)} -> {p.ExitCode}: {stdout.Result}{stderr.Result}");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [EndToEndFact]
    public void PlayStopAndListReachTheRunningBoard()
    {
        using var app = AppSession.Start(environment: Environment);
        BoardDriver.WaitForShown(app, "boing");
        var clip = BoardDriver.ShippedClip("boing");

        var list = Command(app.DataDir, null, "list");
        Assert.Equal(0, list.code);
        Assert.Contains("boing\tBoing\n", list.stdout);

        // The exit status tells the failures apart: 1 for a sound the board doesn't know, 2 for a
        // play without its name, 3 when no board runs for that data folder.
        Assert.Equal(1, Command(app.DataDir, null, "play", "no such thing").code);
        Assert.Equal(2, Command(app.DataDir, null, "play").code);
        Assert.Equal(3, Command(app.DataDir + "-other", null, "stop").code);

        // The WAV's length now marks where the new sound may begin. With 4.0 s written, the test
        // waits for 5.5 s and then searches from 3.8 s to 0.3 s before the end. The upper-case
        // name shows that case doesn't matter.
        var before = app.ReadWav().Seconds;
        Assert.Equal(0, Command(app.DataDir, null, "play", "BOING").code);
        var wav = BoardDriver.WaitForWav(app, before + 1.5);
        var found = BoardDriver.FindClip(wav, clip, before - 0.2, wav.Seconds - 0.3);
        Assert.True(found is { correlation: > 0.9 }, $"'play BOING' put no boing into the WAV after {before:0.00} s.\n{app.Output}");

        Assert.Equal(0, Command(app.DataDir, null, "bind", "boing", "ctrl+alt+b").code);
        // The store reaches the disk within a second of a write.
        Assert.True(Poll(() => BoardDriver.StoredPrefs(app.DataDir).TryGetValue("hotkeysList_0", out var v) && v.GetProperty("string").GetString() == "ctrl+alt+b play:boing"),
            "The hotkey was not stored.");
        Assert.Equal(0, Command(app.DataDir, null, "stop").code);
    }

    [EndToEndFact]
    public void CommandsSentWhileTheBoardStartsHappenOrSayWhyNot()
    {
        using var app = AppSession.Start(environment: Environment);
        // The earliest a start is a board to the shell: it holds the instance lock, the first thing it does. Sent then,
        // side by side, the commands come before its socket, its screen and its sounds.
        var lockPath = EndpointOf(app.DataDir).LockPath;
        // The file's existence alone doesn't show that a board holds the lock, so the probe tries
        // to take it: null means another process has it. A lock the probe does get is released
        // again at the end of the lambda.
        Assert.True(Poll(() =>
        {
            if (!File.Exists(lockPath)) return false;
            using var free = InstanceLock.TryTake(lockPath);
            return free == null;
        }), "The start never took its instance lock.");
        // Logged and not asserted, because whether the socket is already open depends on timing.
        output.WriteLine($"socket open when sent: {File.Exists(EndpointOf(app.DataDir).SocketPath)}");
        // The three commands run in no fixed order, so the checks below hold whichever reaches the
        // board first.
        var play = Task.Run(() => Command(app.DataDir, null, "play", "boing"));
        var list = Task.Run(() => Command(app.DataDir, null, "list"));
        var unbound = Task.Run(() => Command(app.DataDir, null, "unbind", "boing"));
        Assert.Equal(0, list.Result.code);
        Assert.Contains("boing\tBoing\n", list.Result.stdout);
        Assert.Equal(0, unbound.Result.code);
        var (code, _, stderr) = play.Result;
        if (code != 0)
        {
            // The one other outcome allowed: a non-zero status with its one-line reason.
            Assert.Matches("^[^\n]+\n$", stderr);
            // A play that was turned down leaves no sound to look for, so the WAV isn't searched.
            return;
        }
        AssertHeard(app, "boing", "an early 'play boing'");
    }

    [EndToEndFact]
    public void ThePlayThatStartsTheBoardIsHeard()
    {
        using var app = AppSession.Start(environment: Environment, args: ["play", "boing"]);
        AssertHeard(app, "boing", "the 'play boing' that started the board");
        Assert.DoesNotContain("cannot be played", app.Output);
    }

    /// <summary>The sound is in the WAV from its start on.</summary>
    private static void AssertHeard(AppSession app, string name, string what)
    {
        var clip = BoardDriver.ShippedClip(name);
        BoardDriver.WaitForShown(app, name);
        // The command may be carried out a moment after the icon shows; the WAV is read again until the sound is in it.
        var limit = Stopwatch.StartNew();
        while (true)
        {
            // Waiting for another half second of WAV paces the loop, and each search gets new
            // data.
            var wav = BoardDriver.WaitForWav(app, app.ReadWav().Seconds + 0.5);
            // Searched from 0, since the sound may have begun before this method was called.
            var found = BoardDriver.FindClip(wav, clip, 0, wav.Seconds - 0.3);
            if (found is { correlation: > 0.9 }) return;
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(10), $"{what} put no {name} into the WAV.\n{app.Output}");
        }
    }

    [EndToEndFact]
    public void AStaleSocketIsReplacedAndASecondStartRaisesTheFirst()
    {
        // Chosen here and not left to the session, because the socket path must be known before
        // the board starts.
        var dataDir = Path.Combine(runtimeDir, "data");
        var endpoint = EndpointOf(dataDir);
        // What a board that crashed leaves: a socket file nobody listens on.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(endpoint.SocketPath));
        using var app = AppSession.Start(dataDir: dataDir, environment: Environment);
        BoardDriver.WaitForShown(app, "boing");
        Assert.Equal(0, Command(dataDir, null, "list").code);

        // Another window takes the focus; a plain second start hands it back to the board and exits.
        using var other = Process.Start(new ProcessStartInfo("xmessage", "-geometry 200x100+0+0 other") { Environment = { ["DISPLAY"] = app.Display } })!;
        try
        {
            var otherWindow = WaitForWindow(app.Display, "xmessage");
            BoardDriver.Xdotool(app.Display, "windowfocus", otherWindow);
            // Makes sure the board has really lost the focus; otherwise the check after the second
            // start could pass without any handover.
            Assert.Equal(otherWindow, BoardDriver.Xdotool(app.Display, "getwindowfocus").Trim());
            Assert.Equal(0, Command(dataDir, app.Display).code);
            var focused = Poll(() => BoardDriver.Xdotool(app.Display, "getwindowfocus").Trim() == app.Window());
            Assert.True(focused, "The second start did not raise the running board's window.");
            Assert.False(app.HasExited);
        }
        finally
        {
            // Disposing a Process only releases the handle, so the window's program has to be
            // killed.
            other.Kill();
        }
    }

    [EndToEndFact]
    public void TwoRacingStartsEndWithOneBoard()
    {
        var dataDir = Path.Combine(runtimeDir, "data");
        using var x = XServer.Start(540, 960, TimeSpan.FromSeconds(30));
        // The first ToList prepares both start infos before either process starts, which keeps the
        // starts close together. The second fixes the two processes in a list; a lazy query would
        // start new ones at each enumeration.
        var starts = Enumerable.Range(0, 2).Select(_ =>
        {
            var psi = Tools.AppStartInfo();
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
            foreach (var a in new[] { "--data-dir", dataDir, "--audio-out", "null" }) psi.ArgumentList.Add(a);
            return psi;
        }).ToList().Select(psi => Process.Start(psi)!).ToList();
        try
        {
            foreach (var p in starts)
            {
                // The empty handlers drain the pipes, so neither process stalls on its own output.
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
            }
            var limit = Stopwatch.StartNew();
            while (starts.All(p => !p.HasExited) && limit.Elapsed < AppSession.StartTimeout) Thread.Sleep(50);
            var gone = starts.Where(p => p.HasExited).ToList();
            // Zero means both still run after the time limit, two means no board was left.
            Assert.True(gone.Count == 1, $"{gone.Count} of the two starts ended; one should hand over to the other and end.");
            Assert.Equal(0, gone[0].ExitCode);
            Assert.Equal(0, Command(dataDir, null, "list").code);
            // Checked again after the command, so the remaining board must have outlived both the
            // handover and the list.
            Assert.DoesNotContain(starts, p => p.HasExited && p != gone[0]);
        }
        finally
        {
            foreach (var p in starts)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    [EndToEndFact(Needs = "setpriv")]
    public void TheSocketRefusesAnotherUser()
    {
        // Only root may switch to another user id; for others the test returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows() || PeerCredentials.CurrentUser != 0)
        {
            output.WriteLine("Skipped: only root can act as another user here.");
            return;
        }
        var dataDir = Path.Combine(runtimeDir, "data");
        using var app = AppSession.Start(dataDir: dataDir, environment: Environment);
        BoardDriver.WaitForShown(app, "boing");
        var socket = EndpointOf(dataDir).SocketPath;
        // Past the folder's and the socket's modes, so what is left to refuse is the board's own check.
        File.SetUnixFileMode(runtimeDir, (UnixFileMode)0x1ed);
        // C# has no octal literals: 0x1ed is octal 755, which lets other users pass through the
        // folder, and 0x1b6 is octal 666, which gives them the write permission that connecting to
        // a socket needs.
        File.SetUnixFileMode(socket, (UnixFileMode)0x1b6);
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The script sends one list command and prints the reply, or "(closed)" if the connection
        // ends without one. A failed connect prints "connect: ..." instead, so the exact
        // comparison below also proves that the connection itself was let through.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "perl", "-MIO::Socket::UNIX", "-e",
            "my $s = IO::Socket::UNIX->new(Peer => $ARGV[0]) or die \"connect: $!\\n\"; print $s qq([\"list\"]\\n); my $l = <$s>; print defined $l ? $l : \"(closed)\\n\";", socket })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        output.WriteLine(said);
        Assert.Equal("(closed)\n", said);
        Assert.True(Poll(() => app.Output.Contains("Refused a command connection from user 65534", StringComparison.Ordinal)), app.Output);
        // Refusing a stranger must not stop the board from serving its own user.
        Assert.Equal(0, Command(dataDir, null, "list").code);
    }

    /// <summary>
    /// Returns false on timeout, so the caller words the failure. The condition runs repeatedly and
    /// must cope with things not being there yet, because an exception from it ends the wait.
    /// </summary>
    private static bool Poll(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < AppSession.DefaultTimeout)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static string WaitForWindow(string display, string name)
    {
        string id = "";
        // The lambda keeps the id it found: output "41\n42\n" gives "41", the first match, while
        // empty output gives "" and the search is repeated.
        Assert.True(Poll(() => (id = BoardDriver.TryXdotool(display, "search", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "") != ""),
            $"No window named {name} appeared.");
        return id;
    }
}
