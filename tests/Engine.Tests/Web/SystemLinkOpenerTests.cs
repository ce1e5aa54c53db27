/*
 * Checks which links SystemLinkOpener hands to the operating system and what it reports about the
 * rest. A recording delegate takes the place of the real process start, so no browser or mail
 * program runs: a test opens a link, then reads the launched list, the MemoryLog and, in the last
 * test, the reasons passed to the callback. xUnit makes a new instance of the class for each case,
 * so the list and the log start empty every time.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public class SystemLinkOpenerTests
{
    private readonly MemoryLog log = new();
    private readonly List<(string program, string[] args)> launched = new();

    /// <summary>
    /// The launch is recorded before the result is returned, so an attempt shows in the list even
    /// when the handler is said not to start.
    /// </summary>
    private SystemLinkOpener Opener(bool starts = true) => new(log, (p, a) =>
    {
        launched.Add((p, a));
        return starts;
    });

    /// <summary>
    /// Covers schemes outside the accepted ones, local and network paths, leading dashes that a
    /// command line program would read as options, quotes, whitespace and control characters,
    /// missing hosts, excess length, and mailto fields beyond subject and body. "%61ttach" decodes
    /// to "attach", so comparing the raw field names alone would not catch it.
    /// </summary>
    public static TheoryData<string> Hostile() => new()
    {
        "file:///etc/passwd",
        "FILE:///C:/Windows/System32/calc.exe",
        @"C:\Windows\System32\calc.exe",
        @"\\attacker\share\payload.exe",
        "//attacker/share",
        "smb://attacker/share",
        "javascript:alert(1)",
        "ms-msdt:/id PCWDiagnostic /skip force",
        "ms-msdt:-id",
        "data:text/html,<script>alert(1)</script>",
        "vbscript:msgbox(1)",
        "search-ms:query=x",
        "ftp://example.com/file",
        "ssh://example.com",
        "-https://example.com",
        "--help",
        "-a",
        "https://example.com/\"; rm -rf ~",
        "https://example.com/'x'",
        "https://example.com/`id`",
        "https://example.com/\nfile:///etc/passwd",
        "https://example.com/\r",
        "https://example.com/\0",
        "https://example.com/\t",
        "https://example.com/\u0085",
        " https://example.com/",
        "https://example.com/a b",
        "https://example.com/\u2028",
        "/relative/path",
        "relative/path",
        "example.com",
        "?q=1",
        "",
        "http:///no-host",
        "https://",
        "https://example.com/" + new string('a', 3000),
        "mailto:someone@example.com?attach=/etc/passwd",
        "mailto:someone@example.com?subject=Hi&attachment=%2Fhome%2Fu%2F.ssh%2Fid_rsa",
        "mailto:someone@example.com?body=x&bcc=other@example.com",
        "mailto:someone@example.com?%61ttach=/etc/passwd",
        "mailto:someone@example.com?cc=other@example.com",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_links_are_refused_and_nothing_is_launched(string url)
    {
        Assert.False(Opener().Open(url));
        Assert.Empty(launched);
        // Single fails on none as well as on two, so even the empty link must leave exactly one
        // error line.
        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith("Link refused: \"", line);
        // The line names the link without letting it break the log apart.
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.DoesNotContain('\0', line);
        // The link of more than 3000 characters would break this limit if it were logged whole, so
        // the message has to shorten it.
        Assert.True(line.Length < 400);
    }

    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("https://example.com")]
    [InlineData("http://example.com/path?q=1&r=%20x#top")]
    [InlineData("https://play.google.com/store/apps/details?id=com.example.board")]
    [InlineData("mailto:someone@example.com?subject=Hi%20there")]
    [InlineData("mailto:someone@example.com?subject=Hi&body=Hello%20there")]
    [InlineData("market://details?id=com.example.board")]
    [InlineData("amzn://apps/android?asin=B00EXAMPLE")]
    [InlineData("itms-apps://itunes.apple.com/app/id123456789")]
    [InlineData("ms-windows-store://pdp/?productid=9NBLGGH4NNS1")]
    public void Allowed_links_go_to_the_system_handler_as_its_one_argument(string url)
    {
        Assert.True(Opener().Open(url));
        var (program, args) = Assert.Single(launched);
        // On Windows the link itself is what gets started, with no arguments; elsewhere an opener
        // program is started and the link is its single argument, unsplit and unchanged.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url, program);
            Assert.Empty(args);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", program);
            Assert.Equal([url], args);
        }
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_handler_that_does_not_start_is_a_failure_with_an_error_line()
    {
        Assert.False(Opener(starts: false).Open("https://example.com/"));
        // An exception from the launcher must become a false result instead of reaching the
        // caller; with the plain false above, that makes the two error lines counted next.
        Assert.False(new SystemLinkOpener(log, (_, _) => throw new System.ComponentModel.Win32Exception(2, "No such file")).Open("https://example.com/"));
        Assert.Equal(2, log.Lines(LogLevel.Error).Count());
    }

    [Theory]
    [InlineData("https://example.com/", "starts", null)]
    [InlineData("https://example.com/", "does not start", ILinkOpener.CouldNotOpen)]
    [InlineData("https://example.com/", "is missing", SystemLinkOpener.NoHandler)]
    [InlineData("https://example.com/", "cannot be read", ILinkOpener.CouldNotOpen)]
    [InlineData("file:///etc/passwd", "starts", SystemLinkOpener.NotAllowed)]
    public void A_link_not_opened_is_told_once_with_a_reason_a_user_can_read(string url, string handler, string? reason)
    {
        // The handler word picks how the launch ends. Error 2 is the system's "file not found",
        // which has to give NoHandler, while any other failure gives the general CouldNotOpen. The
        // file link is paired with a handler that would start, so its NotAllowed comes from the
        // link and not from the launch.
        var opener = new SystemLinkOpener(log, (_, _) => handler switch
        {
            "starts" => true,
            "does not start" => false,
            "is missing" => throw new System.ComponentModel.Win32Exception(2, "No such file"),
            _ => throw new IOException("unreadable"),
        });
        var told = new List<string>();
        // A null reason stands for success: Open returns true and the callback is not called.
        // Otherwise it returns false and the callback gets that one reason.
        Assert.Equal(reason == null, opener.Open(url, told.Add));
        Assert.Equal(reason == null ? [] : new[] { reason }, told);
    }
}
