using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Web;

/// <summary>
/// Opens web, mail and app-store links with the system's handler, started directly and never through a shell:
/// <c>xdg-open LINK</c> on Linux, <c>open LINK</c> on macOS, the shell-execute call on Windows, always with the link as
/// the one argument. Only absolute, well-formed, plain-ASCII links of the allowed schemes pass; anything else is refused
/// with an error line. <paramref name="launch"/> receives the program and its arguments (on Windows the link itself and none)
/// and says whether it started; tests pass their own to see what would run.
/// </summary>
public sealed class SystemLinkOpener(ILog log, Func<string, string[], bool>? launch = null) : ILinkOpener
{
    /// <summary>Longer links are refused; no link the app opens comes near it.</summary>
    public const int MaxLength = 2048;

    private static readonly HashSet<string> allowedSchemes =
        new(StringComparer.Ordinal) { "http", "https", "mailto", "market", "amzn", "itms-apps", "ms-windows-store" };

    /// <summary>How long after the start an ending handler counts as having failed to open the link; later, it was a browser's session.</summary>
    public static readonly TimeSpan HandlerWatch = TimeSpan.FromSeconds(10);

    /// <summary>What a user is told when no program is there to open links.</summary>
    public const string NoHandler = "no browser found";

    /// <summary>What a user is told about a link the app may not open.</summary>
    public const string NotAllowed = "the link is not one the app opens";

    public bool Open(string url) => Open(url, static _ => { });

    public bool Open(string url, Action<string> notOpened)
    {
        var problem = Check(url, out _);
        if (problem is not null)
        {
            log.Error($"Link refused: \"{Sanitise(url)}\" ({problem}).");
            notOpened(NotAllowed);
            return false;
        }

        // The link as given, not the parser's normal form: that would turn market://details?id=x into
        // market://details/?id=x, which store apps need not accept.
        var link = url;
        var (program, args) = OperatingSystem.IsWindows() ? (link, Array.Empty<string>())
            : OperatingSystem.IsMacOS() ? ("open", new[] { link })
            : ("xdg-open", new[] { link });
        try
        {
            if (launch?.Invoke(program, args) ?? StartProcess(program, args, link, notOpened))
            {
                log.Info($"Opened link \"{Sanitise(link)}\".");
                return true;
            }
            log.Error($"Link not opened: \"{Sanitise(link)}\" (the system's handler did not start).");
            notOpened(ILinkOpener.CouldNotOpen);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // The handler program itself is missing: nothing on this machine opens links.
            log.Error($"Link not opened: \"{Sanitise(link)}\" ({e.Message}).");
            notOpened(NoHandler);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            log.Error($"Link not opened: \"{Sanitise(link)}\" ({e.Message}).");
            notOpened(ILinkOpener.CouldNotOpen);
        }
        return false;
    }

    /// <summary>Why a link is refused, or null when it may be opened.</summary>
    public static string? Check(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) return "empty link";
        if (url.Length > MaxLength) return $"longer than {MaxLength} characters";
        foreach (var c in url)
        {
            if (char.IsControl(c)) return "control character";
            if (char.IsWhiteSpace(c)) return "white space";
            if (c is '"' or '\'' or '`') return "quote";
            // Look-alike letters, direction marks and invisible characters make a link read as another: a link is
            // given in plain ASCII, a host in its xn-- form and anything else %-encoded.
            if (c > '\u007E') return "a character outside plain ASCII";
        }
        // A program reading the link as its argument must never take it for an option.
        if (url[0] == '-') return "starts with '-'";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !Uri.IsWellFormedUriString(url, UriKind.Absolute))
            return "not an absolute, well-formed link";
        if (!allowedSchemes.Contains(parsed.Scheme)) return $"scheme \"{parsed.Scheme}\" is not allowed";
        if (parsed.Scheme is "http" or "https" && string.IsNullOrEmpty(parsed.Host)) return "no host";
        if (parsed.Scheme == "mailto" && MailtoProblem(url) is { } mail) return mail;
        uri = parsed;
        return null;
    }

    // A mail link may fill in the subject and the text, nothing else: attach= would hand the mail program a file of the
    // user's, and cc=, bcc= or a second to= would send it to someone the user never sees.
    private static string? MailtoProblem(string url)
    {
        var q = url.IndexOf('?');
        if (q < 0) return null;
        foreach (var pair in url[(q + 1)..].Split('&'))
        {
            var name = Uri.UnescapeDataString(pair.Split('=')[0]).ToLowerInvariant();
            if (name is not ("subject" or "body")) return $"the mail field \"{name}\" is not allowed (only subject and body)";
        }
        return null;
    }

    /// <summary>The link as it may appear in a log line: control characters escaped, cut to a readable length.</summary>
    public static string Sanitise(string? url)
    {
        if (url is null) return "";
        var sb = new StringBuilder(Math.Min(url.Length, 200) + 8);
        foreach (var c in url)
        {
            if (sb.Length >= 200)
            {
                sb.Append("…");
                break;
            }
            if (char.IsControl(c) || c == '"' || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    private bool StartProcess(string program, string[] args, string link, Action<string> notOpened)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = OperatingSystem.IsWindows() };
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info);
        if (process is null) return false;
        // xdg-open starts and then finds nothing to open the link with (exit 3, no tool; 4, the action failed): that is
        // only known once it ends, soon after the start.
        _ = WatchHandler(process, link, notOpened);
        return true;
    }

    private async Task WatchHandler(Process process, string link, Action<string> notOpened)
    {
        using (process)
        {
            try
            {
                using var cancel = new CancellationTokenSource(HandlerWatch);
                await process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
                if (process.ExitCode == 0) return;
                log.Error($"Link not opened: \"{Sanitise(link)}\" (the system's handler ended with exit code {process.ExitCode}).");
                notOpened(process.ExitCode is 3 or 4 ? NoHandler : ILinkOpener.CouldNotOpen);
            }
            catch (OperationCanceledException)
            {
                // Still running after the watch: the link is open in whatever it started.
            }
            catch (InvalidOperationException)
            {
                // A process that cannot be watched (Windows' shell execute hands the link on and keeps no process).
            }
        }
    }
}
