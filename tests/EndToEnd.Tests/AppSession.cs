using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The real app in its own Xvfb, with a temporary data folder, a UI dump and a WAV file for its sound. Tests find objects
/// by name in the dump, click, hold and press keys with xdotool, then read the dump again; every wait polls with a
/// generous limit, so a loaded machine is slower but not wrong.
/// </summary>
public sealed class AppSession : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly XServer x;
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string root;
    private string? window;

    private AppSession(XServer x, Process process, string root, string dataDir, string dumpPath, string wavPath)
    {
        this.x = x;
        this.process = process;
        this.root = root;
        DataDir = dataDir;
        DumpPath = dumpPath;
        WavPath = wavPath;
    }

    public string DataDir { get; }
    public string DumpPath { get; }

    /// <summary>Where OpenAL Soft's wave writer (and --audio-out) put what would have been played.</summary>
    public string WavPath { get; }

    public string Display => x.Display;

    /// <summary>What the app wrote to stdout and stderr so far.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts the app at <paramref name="width"/>x<paramref name="height"/> on a screen of the same size (or of
    /// <paramref name="screen"/>'s, to leave room for a resize), with extra options after the harness's own.
    /// <paramref name="dataDir"/> reuses a folder (to see what an earlier run stored). Unless <paramref name="consentGiven"/>
    /// is false, a data folder without a store gets one holding "privacyAccepted" = 1, so no consent panel covers the board.
    /// <paramref name="environment"/> sets variables of the app's process (PATH, to put a test's own programs first).
    /// </summary>
    public static AppSession Start(int width = 540, int height = 960, string? dataDir = null, (int width, int height)? screen = null,
        bool consentGiven = true, IReadOnlyDictionary<string, string>? environment = null, params string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "sb-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        dataDir ??= Path.Combine(root, "data");
        var dump = Path.Combine(root, "ui.json");
        var wav = Path.Combine(root, "out.wav");
        if (consentGiven) SeedConsent(dataDir);
        var alsoft = Path.Combine(root, "alsoft.conf");
        File.WriteAllText(alsoft, $"[general]\ndrivers=wave\n[wave]\nfile={Path.Combine(root, "openal.wav")}\n");

        var x = XServer.Start(screen?.width ?? width, screen?.height ?? height, TimeSpan.FromSeconds(30));
        var psi = Tools.AppStartInfo();
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["ALSOFT_CONF"] = alsoft;
        psi.Environment.Remove("XAUTHORITY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        foreach (var a in new[] { "--size", $"{width}x{height}", "--data-dir", dataDir, "--ui-dump", dump, "--audio-out", "wav:" + wav }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("The app did not start.");
        }
        catch
        {
            x.Dispose();
            throw;
        }
        var session = new AppSession(x, p, root, dataDir, dump, wav);
        p.OutputDataReceived += (_, e) => session.Append(e.Data);
        p.ErrorDataReceived += (_, e) => session.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return session;
    }

    private static void SeedConsent(string dataDir)
    {
        var prefs = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(prefs)) return;
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(prefs, "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1}}}");
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>The current dump, or null while there is none (or it cannot be read yet).</summary>
    public UiDump? ReadDump()
    {
        try
        {
            return File.Exists(DumpPath) ? UiDump.Parse(File.ReadAllText(DumpPath)) : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Polls the dump until <paramref name="until"/> holds; fails with the last dump and the app's output otherwise.</summary>
    public UiDump WaitForDump(Func<UiDump, bool> until, string what, TimeSpan? timeout = null)
    {
        var limit = Stopwatch.StartNew();
        var wait = timeout ?? DefaultTimeout;
        UiDump? last = null;
        var seen = DateTime.MinValue;
        while (true)
        {
            // Short polls that read only a rewritten file, so a state shown briefly (a spin) is seldom missed.
            var written = File.Exists(DumpPath) ? File.GetLastWriteTimeUtc(DumpPath) : DateTime.MinValue;
            if (written != seen || last == null)
            {
                var d = ReadDump();
                if (d != null)
                {
                    seen = written;
                    last = d;
                    if (until(d)) return d;
                }
            }
            // A condition may also watch the app's output, which can change while the dump does not.
            else if (until(last)) return last;
            if (process.HasExited) throw new InvalidOperationException($"The app exited ({process.ExitCode}) while waiting for {what}.\n{Output}");
            if (limit.Elapsed > wait)
            {
                var names = last == null ? "no dump" : string.Join(", ", last.Objects.Select(o => o.Text == null ? o.Path : $"{o.Path}=\"{o.Text}\""));
                throw new TimeoutException($"Waited {wait.TotalSeconds:0} s for {what}. Last dump: {names}\n{Output}");
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Waits until the dump has stayed unchanged for <paramref name="quiet"/> (the app rewrites it whenever what is shown
    /// changes): start-up layouts, fades and spins are over.
    /// </summary>
    public UiDump WaitForSettled(TimeSpan? quiet = null, TimeSpan? timeout = null)
    {
        var still = quiet ?? TimeSpan.FromMilliseconds(500);
        var limit = Stopwatch.StartNew();
        var wait = timeout ?? StartTimeout;
        var lastWrite = DateTime.MinValue;
        var since = Stopwatch.StartNew();
        while (true)
        {
            var w = File.Exists(DumpPath) ? File.GetLastWriteTimeUtc(DumpPath) : DateTime.MinValue;
            if (w != lastWrite)
            {
                lastWrite = w;
                since.Restart();
            }
            else if (w != DateTime.MinValue && since.Elapsed >= still && ReadDump() is { } d) return d;
            if (process.HasExited) throw new InvalidOperationException($"The app exited ({process.ExitCode}) while waiting for it to settle.\n{Output}");
            if (limit.Elapsed > wait) throw new TimeoutException($"The UI dump kept changing for {wait.TotalSeconds:0} s.\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the named object is in the dump (the first time, as long as start-up may take) and returns it.</summary>
    public DumpObject WaitFor(string name, TimeSpan? timeout = null) =>
        WaitForDump(d => d.Find(name) != null, $"an object named '{name}'", timeout ?? (window == null ? StartTimeout : DefaultTimeout)).Find(name)!;

    /// <summary>Waits until the named object shows <paramref name="text"/>.</summary>
    public DumpObject WaitForText(string name, string text, TimeSpan? timeout = null) =>
        WaitForDump(d => d.Find(name)?.Text == text, $"'{name}' to show \"{text}\"", timeout).Find(name)!;

    /// <summary>The app's window id, found once.</summary>
    public string Window()
    {
        if (window != null) return window;
        var limit = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var ids = x.Run("xdotool", "search", "--name", "^Sound Board$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return window = ids[^1].Trim();
            }
            catch (InvalidOperationException)
            {
                // Not mapped yet.
            }
            if (process.HasExited) throw new InvalidOperationException($"The app exited ({process.ExitCode}) before its window appeared.\n{Output}");
            if (limit.Elapsed > StartTimeout) throw new TimeoutException($"No window appeared within {StartTimeout.TotalSeconds:0} s.\n{Output}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Moves the pointer to (<paramref name="px"/>, <paramref name="py"/>) of the window, pressing nothing.</summary>
    public void MoveTo(int px, int py) => x.Run("xdotool", "mousemove", "--window", Window(), px.ToString(), py.ToString());

    // No --sync on mousemove: this xdotool waits 15 s for a move when the pointer is already there. Ordering needs no
    // wait: the X server takes one client's requests in order, and xdotool syncs with it before it exits.
    public void ClickAt(int px, int py) => x.Run("xdotool", "mousemove", "--window", Window(), px.ToString(), py.ToString(), "click", "1");

    /// <summary>Clicks the centre of the named object as the dump shows it now.</summary>
    public void Click(string name)
    {
        var (cx, cy) = WaitFor(name).Centre;
        ClickAt(cx, cy);
    }

    /// <summary>Presses on the named object's centre, keeps the button down for <paramref name="duration"/>, and releases.</summary>
    public void Hold(string name, TimeSpan duration)
    {
        var (cx, cy) = WaitFor(name).Centre;
        x.Run("xdotool", "mousemove", "--window", Window(), cx.ToString(), cy.ToString(), "mousedown", "1");
        Thread.Sleep(duration);
        x.Run("xdotool", "mouseup", "1");
    }

    /// <summary>Resizes the window as a user dragging its border would.</summary>
    public void Resize(int width, int height) => x.Run("xdotool", "windowsize", Window(), width.ToString(), height.ToString());

    /// <summary>Turns the mouse wheel over the named object: positive notches scroll up (X button 4), negative down (button 5); at least one.</summary>
    public void Scroll(string name, int notches)
    {
        var (cx, cy) = WaitFor(name).Centre;
        x.Run("xdotool", "mousemove", "--window", Window(), cx.ToString(), cy.ToString(),
            "click", "--repeat", Math.Max(1, Math.Abs(notches)).ToString(), "--delay", "30", notches >= 0 ? "4" : "5");
    }

    /// <summary>Presses and releases an X key by its keysym name: Escape, Return, BackSpace, Left, Right, Up, Down.</summary>
    public void PressKey(string keysym)
    {
        var w = Window();
        x.Run("xdotool", "windowfocus", w);
        x.Run("xdotool", "key", keysym);
    }

    /// <summary>Saves a picture of the whole X screen (needs ImageMagick's import).</summary>
    public void Screenshot(string path) => x.Run("import", "-window", "root", path);

    /// <summary>Closes the window as a window manager's close button would and returns the app's exit code.</summary>
    public int CloseWindow(TimeSpan? timeout = null)
    {
        X11Close.Send(Display, ulong.Parse(Window(), System.Globalization.CultureInfo.InvariantCulture));
        return WaitForExit(timeout ?? DefaultTimeout);
    }

    /// <summary>Asks the app to quit as the system would (SIGTERM) and returns its exit code.</summary>
    public int Stop(TimeSpan? timeout = null)
    {
        if (!process.HasExited) SendTerm(process.Id);
        return WaitForExit(timeout ?? DefaultTimeout);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit((int)timeout.TotalMilliseconds))
            throw new TimeoutException($"The app did not exit within {timeout.TotalSeconds:0} s.\n{Output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    public WavFile ReadWav() => WavFile.Read(WavPath);

    /// <summary>Ends the app at once (SIGKILL), as a crash would: nothing of its quitting runs.</summary>
    public void Kill()
    {
        if (!process.HasExited) Kill(process.Id, 9);
        process.WaitForExit(10_000);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static void SendTerm(int pid) => Kill(pid, 15);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
        x.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
