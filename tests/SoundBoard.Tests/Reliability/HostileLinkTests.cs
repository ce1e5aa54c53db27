/*
 * Holds the shared list of links that must never be opened and checks them at three points: the
 * link opener itself, the entries of the options panel, and the loading of a config file. The
 * first two expect that nothing is launched or opened, the last that the config is rejected with
 * an exception. HostileData turns the list into test cases and also feeds the ad and privacy page
 * tests, so a link added here is tried there too.
 */
using Engine;
using Engine.Web;
using SoundBoard.Tests.Options;

namespace SoundBoard.Tests.Reliability;

/// <summary>
/// Hostile links through every place that opens one: the options panel's text links, its social and store entries,
/// and the link opener that they, the analytics privacy page and the ads' click-throughs all go through. Nothing starts.
/// </summary>
public class HostileLinkTests
{
    /// <summary>
    /// Covers local files, other schemes, text that looks like a command-line option, stray quotes,
    /// blanks and control characters, look-alike letters, overlong links and malformed addresses.
    /// Keep exactly one empty entry, because the config test counts on it.
    /// </summary>
    public static readonly string[] Hostile =
    [
        "file:///etc/passwd", "file://localhost/etc/passwd", "FILE:///etc/shadow", "file:/etc/passwd",
        "smb://evil.example/share", "smb://10.0.0.1/c$", "javascript:alert(1)", "JavaScript:alert(document.cookie)",
        "javascript://%0aalert(1)", "data:text/html,<script>alert(1)</script>", "data:text/html;base64,PHNjcmlwdD4=",
        "vbscript:msgbox(1)", "-e", "--help", "-https://example.com", "--new-window=https://example.com",
        "https://example.com\" --x", "https://ex'ample.com", "https://example.com/`id`", "https://example.com/a b",
        " https://example.com", "https://example.com ", "https://example.com\n--x", "https://example.com\r\nX: y",
        "https://example.com\t", "https://example.com\0", "https://\u202Eexample.com", "https://g\u043E\u043Egle.com",
        "https://\u0430pple.com", "https://example.com/\u2028", "https://example.com/\u00A0x", "https\uFF1A//example.com",
        "\uFF48ttps://example.com", "https:\uFF0F\uFF0Fexample.com", "https://exa\u200Bmple.com", "https://example.com/\uFEFF",
        "https://example.com/" + new string('a', 2100), "https://" + new string('a', 3000) + ".com",
        "mailto:" + new string('b', 2100) + "@example.com", "http://", "https://", "https:///path", "ms-settings:privacy",
        "ssh://host.example", "ftp://example.com/x", "telnet://host.example", "jar:file:///x!/y",
        "view-source:https://example.com", "about:blank", "chrome://settings", "intent://x#Intent;end", "x-man-page://ls",
        "shell:startup", "steam://run/1", "\\\\server\\share", "C:\\Windows\\System32\\calc.exe", "/etc/passwd",
        "../../etc/passwd", "example.com", "", "%66ile:///etc/passwd", "http://[::1", "https://user:pass@ex ample.com",
    ];

    public static TheoryData<string> HostileData() => new(Hostile);

    [Fact]
    public void The_link_opener_starts_nothing_for_any_hostile_link_and_logs_each_refusal()
    {
        // Guards against the list shrinking, which would let the loops below pass while testing
        // little.
        Assert.True(Hostile.Length >= 50);
        var log = new MemoryLog();
        var launches = new List<string>();
        var opener = new SystemLinkOpener(log, (program, args) =>
        {
            launches.Add(program + " " + string.Join(" ", args));
            return true;
        });
        // The link is also the assertion message, so a failure names the one that got through.
        foreach (var link in Hostile) Assert.False(opener.Open(link), link);
        Assert.Empty(launches);
        // Each link must give its own refusal line, the empty one included.
        Assert.Equal(Hostile.Length, log.Lines(LogLevel.Error).Count(l => l.StartsWith("Link refused", StringComparison.Ordinal)));
        // The log line itself carries no raw control or line-breaking characters.
        Assert.All(log.Lines(LogLevel.Error), l => Assert.DoesNotContain(l, c => char.IsControl(c) || c is '\u2028' or '\u202E'));
    }

    [Theory]
    [MemberData(nameof(HostileData))]
    public void The_options_panels_entries_open_nothing_for_a_hostile_link(string link)
    {
        // The links are set in code and do not pass through AppConfig.Load, which would refuse
        // them, so here the refusal has to come when the entry is clicked.
        using var f = new OptionsFixture(config =>
        {
            // With the list emptied first, the added link has index 0 and its entry is named
            // textLink0.
            config.panelOptions.textLinks.Clear();
            config.panelOptions.textLinks.Add(new TextLinkConfig { text = "Contact us", link = link });
            config.panelOptions.facebookLink = link;
            config.panelOptions.googleStoreLink = link;
        });
        f.Open();
        foreach (var entry in new[] { "textLink0", "ShowFacebook", "RateApp" })
        {
            f.Host.Click(entry);
            f.Host.Run(0.1);
        }
        Assert.Empty(f.Opened);
    }

    [Fact]
    public void A_config_whose_panel_links_are_hostile_is_refused_at_start()
    {
        var dir = Directory.CreateTempSubdirectory("sb-links-");
        try
        {
            var refused = 0;
            // The empty link is left out, as this test expects a refusal only for links that hold
            // some text.
            foreach (var link in Hostile.Where(l => l.Length > 0))
            {
                var path = Path.Combine(dir.FullName, "config.json");
                // The serializer escapes quotes, backslashes and control characters, so the file
                // stays valid JSON and the refusal is due to the link, not to a parsing error.
                File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { panelOptions = new { facebookLink = link } }));
                var e = Assert.Throws<InvalidDataException>(() => AppConfig.Load(path));
                // The message has to name the setting, so that whoever edits the config can find
                // it.
                Assert.Contains("facebookLink", e.Message);
                refused++;
            }
            // One less than the whole list, for the empty entry skipped above.
            Assert.Equal(Hostile.Length - 1, refused);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
