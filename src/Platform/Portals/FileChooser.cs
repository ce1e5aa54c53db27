using System.Diagnostics;
using Engine;

namespace Platform.Portals;

/// <summary>
/// Asks the user for sound files with the desktop's own chooser: the file chooser portal where one answers on the
/// session bus, else zenity, else kdialog (each started without a shell, its arguments fixed). Where none is there it
/// says what to install. The paths come back as given; the caller checks what they hold.
/// </summary>
public sealed class FileChooser
{
    /// <summary>Said where no chooser can be had.</summary>
    public const string InstallHint = "No file chooser was found: install xdg-desktop-portal with a backend (xdg-desktop-portal-gtk or -kde), or zenity, or kdialog.";

    private readonly ILog log;

    public FileChooser(ILog log) => this.log = log;

    /// <summary>Seconds the portal has to take the call before the next chooser is tried (the user's own time is not limited).</summary>
    public TimeSpan PortalAnswer { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Whether the portal is asked first (where a session bus is there).</summary>
    public bool UsePortal { get; init; } = true;

    /// <summary>Where programs are looked for; the PATH environment variable unless set.</summary>
    public string? SearchPath { get; init; }

    /// <summary>
    /// The files chosen; an empty list when the user closed the chooser. <see cref="FileChooserMissingException"/>
    /// when there is no chooser to ask.
    /// </summary>
    public async Task<IReadOnlyList<string>> ChooseAsync(string title, CancellationToken cancel)
    {
        if (UsePortal && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            try
            {
                return await PortalFileChooser.ChooseAsync(title, PortalAnswer, cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                log.Info($"File chooser: the desktop portal did not answer ({e.Message}); trying zenity and kdialog.");
            }
        }
        if (Find("zenity") is { } zenity)
            return await Run(zenity, ["--file-selection", "--multiple", "--separator=\n", $"--title={title}",
                "--file-filter=Sounds | *.wav *.ogg *.oga *.opus *.mp3 *.flac *.WAV *.OGG *.OPUS *.MP3 *.FLAC", "--file-filter=All files | *"], cancel);
        if (Find("kdialog") is { } kdialog)
            return await Run(kdialog, ["--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                "Sounds (*.wav *.ogg *.oga *.opus *.mp3 *.flac)", "--multiple", "--separate-output", "--title", title], cancel);
        log.Warning($"File chooser: {InstallHint}");
        throw new FileChooserMissingException(InstallHint);
    }

    private string? Find(string program)
    {
        var path = SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // Exit code 0 with the chosen paths one a line; 1 is the user's Cancel.
    private async Task<IReadOnlyList<string>> Run(string program, string[] arguments, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new FileChooserMissingException($"{program} could not be started");
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        _ = process.StandardError.ReadToEndAsync(cancel);
        try
        {
            await process.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            throw;
        }
        var text = await output;
        if (process.ExitCode != 0) return [];
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(Path.IsPathRooted).ToList();
    }
}
