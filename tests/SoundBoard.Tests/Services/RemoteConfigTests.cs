/*
 * Runs the start-up fetch of remote settings end to end: real HTTP over loopback, a headless
 * screen, and settings kept on disk. A test lays out a temp folder, then a server or a refusing
 * address, then a ServicesHost; the using declarations dispose them in reverse, so the host ends
 * before its server and folder go. WaitForFetch steps frames until a result is raised, after which
 * the asserts read the result's origin, the info log and the popup. The folder carries state
 * between runs, so tests about cached settings or a known player build two hosts on one folder.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Platform.Services;

namespace SoundBoard.Tests.Services;

/// <summary>The remote settings at start-up, against a loopback server the test runs.</summary>
public class RemoteConfigTests
{
    /// <summary>
    /// Count compares whole lines for equality, so these two texts must match the logged ones to
    /// the last character.
    /// </summary>
    private const string CachedLine = "No settings loaded this session; using cached values from a previous session.";
    private const string DefaultsLine = "No settings loaded this session; using default values.";
    private const string Window = PopupTemplate.ServiceObjectName + "/" + PopupTemplate.WindowObjectName;

    // Read with a German user's number format: "1.5" must still be one and a half.
    [Theory]
    [InlineData("1.5", "1.5", false)]
    [InlineData("1.5", "1.6", true)]
    [InlineData("1.5", "1.45", false)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("2.0", "2", false)]
    [InlineData("1.25", "2", true)]
    public void Fresh_settings_ask_for_an_update_only_when_the_required_version_is_greater(string installed, string required, bool popup)
    {
        // Set before the host exists, so the whole start-up runs under it. In German the point
        // groups digits: "1.5" and "1.45" would read as 15 and 145 and wrongly ask for an update.
        // Read as decimals, 1.45 is below 1.5; likewise "1.10" is 1.1 and stays below 1.9, because
        // the parts are not compared one by one.
        using var culture = new CultureScope("de-DE");
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json($$"""{"AppVersion": "{{required}}"}""") };
        using var host = new ServicesHost(folder.Path, server.Url, installed);

        Assert.Equal(ConfigOrigin.Fresh, host.WaitForFetch().RequestOrigin);
        Assert.Equal(popup, host.PopupShown);
        // Rows without a popup end here, since the lines below need its window.
        if (!popup) return;
        var window = host.Host.Find(Window).GetComponent<KestroPopUpStd>()!;
        Assert.Equal("Update required", window.textTitle.text);
        Assert.Equal("Update to latest version from the App Store", window.textMessage.text);
        Assert.Equal(1, KestroPopUp.GetNoOfButtonsActive());
        Assert.Equal("OK", window.button1.GetComponentInChildren<Text>(includeInactive: true)!.text);
    }

    /// <summary>
    /// Either side can spoil the comparison: the fourth row has a good required version but an
    /// empty installed one. A missing "AppVersion" gives the same empty text as an empty one, and
    /// the log line quotes both values as they came.
    /// </summary>
    [Theory]
    [InlineData("1.5", """{"AppVersion": "1.2.3"}""", "1.2.3")]
    [InlineData("1.5", """{"AppVersion": ""}""", "")]
    [InlineData("1.5", """{"Other": "2"}""", "")]
    [InlineData("", """{"AppVersion": "1.6"}""", "1.6")]
    // Past the largest float: without the check either would read as an endless version and always ask to update.
    [InlineData("1.5", """{"AppVersion": "Infinity"}""", "Infinity")]
    [InlineData("1.5", """{"AppVersion": "1000000000000000000000000000000000000000000"}""", "1000000000000000000000000000000000000000000")]
    public void A_version_that_is_not_a_number_ends_the_check_with_one_line_and_no_popup(string installed, string answer, string required)
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json(answer) };
        using var host = new ServicesHost(folder.Path, server.Url, installed);

        host.WaitForFetch();
        // Extra frames give a late popup or a repeated log line time to appear, so the two asserts
        // below mean more than "not yet".
        host.Host.Run(0.2);
        Assert.False(host.PopupShown);
        Assert.Equal(1, host.Count($"Version check skipped: the installed version \"{installed}\" and the required version \"{required}\" are not both decimal numbers."));
    }

    [Fact]
    public void Pressing_OK_in_the_update_popup_quits_the_app()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "99"}""") };
        using var host = new ServicesHost(folder.Path, server.Url, "1.0");
        host.WaitForFetch();
        host.Host.Run(0.5);
        // Checked before the click as well, so the quit seen afterwards can be put down to the
        // button.
        Assert.False(host.Host.World.QuitRequested);

        host.Host.Click(Window + "/panel/buttons/button1");
        Assert.True(host.Host.World.QuitRequested);
    }

    /// <summary>
    /// The popup is tried by both ways out, a direct ExitDialog call and the back key. Neither may
    /// close it or quit the app.
    /// </summary>
    [Fact]
    public void The_update_popup_has_no_exit_control_and_the_remote_back_key_leaves_it_open()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "99"}""") };
        using var host = new ServicesHost(folder.Path, server.Url, "1.0");
        host.WaitForFetch();
        host.Host.Run(0.5);
        var window = host.Host.Find(Window).GetComponent<KestroPopUpStd>()!;
        Assert.False(window.exitButton!.ActiveInHierarchy);

        window.ExitDialog();
        host.Host.PressKey(Key.RemoteBack);
        host.Host.Run(0.5);
        Assert.True(host.PopupShown);
        Assert.False(host.Host.World.QuitRequested);
    }

    [Fact]
    public void Cached_settings_are_never_checked_whatever_version_they_require()
    {
        using var folder = new TempFolder();
        // The first run fills the folder. Its installed version 100 is above the required 99, so
        // no popup gets in the way, and host and server are both disposed before the second run
        // opens the same folder.
        using (var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "99"}""") })
        using (var first = new ServicesHost(folder.Path, server.Url, "100"))
            Assert.Equal(ConfigOrigin.Fresh, first.WaitForFetch().RequestOrigin);

        // Installed 1.0 is far below the kept 99, so a check of cached settings would show the
        // popup. Its absence therefore proves that the check did not run.
        using var host = new ServicesHost(folder.Path, LoopbackServer.RefusingUrl(), "1.0");
        Assert.Equal(ConfigOrigin.Cached, host.WaitForFetch().RequestOrigin);
        Assert.Equal("99", host.Services.RemoteConfig.AppSettings.GetString("AppVersion"));
        host.Host.Run(0.3);
        Assert.False(host.PopupShown);
        Assert.Equal(1, host.Count(CachedLine));
        // The prefix also covers the "Version check skipped" line: cached settings must not even
        // reach the comparison.
        Assert.Empty(host.InfoStartingWith("Version check"));
    }

    /// <summary>
    /// Pairs each of the 11 kinds with and without settings kept from an earlier run, which makes
    /// 22 rows. A new kind also needs an arm in the test's first switch, or it is treated as the
    /// ftp address.
    /// </summary>
    public static TheoryData<string, bool> FailureKinds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "refused", "stalled", "404", "500", "not json", "json array", "number value", "oversize", "oversize undeclared", "no address", "ftp address" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void Every_failure_falls_back_to_the_kept_settings_or_the_defaults_with_one_line_saying_why(string kind, bool kept)
    {
        using var folder = new TempFolder();
        // A good first run leaves version "1.0" in the folder. The failing answers that carry a
        // version say "9", so the value read at the end tells which settings were used.
        if (kept)
        {
            using var good = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "1.0"}""") };
            using var first = new ServicesHost(folder.Path, good.Url);
            Assert.Equal(ConfigOrigin.Fresh, first.WaitForFetch().RequestOrigin);
        }
        using var server = new LoopbackServer();
        // Gives the address to fetch from and a part of the reason expected in the log. The server
        // runs for every kind, even where the address does not lead to it.
        var (url, why) = kind switch
        {
            "refused" => (LoopbackServer.RefusingUrl(), "Connection refused"),
            "stalled" => (server.Url, "no complete answer within 0.5 s"),
            "404" => (server.Url, "the server answered 404"),
            "500" => (server.Url, "the server answered 500"),
            "not json" => (server.Url, "the answer is not JSON"),
            "json array" => (server.Url, "the answer is a JSON array, not an object of settings"),
            "number value" => (server.Url, "the setting \"AppVersion\" is a number, not a text"),
            "oversize" or "oversize undeclared" => (server.Url, $"the answer is larger than {ServicesOptions.DefaultMaxSettingsBytes} bytes"),
            "no address" => ((string?)null, "no server address is configured"),
            _ => ("ftp://127.0.0.1/settings.json", "the address is not an absolute http or https link"),
        };
        // Well-formed JSON, so size is the one thing wrong with it. The digits alone fill the
        // limit and the 18 characters around them push the body over it.
        var big = "{\"AppVersion\": \"" + new string('9', ServicesOptions.DefaultMaxSettingsBytes) + "\"}";
        // Set before the host is built, so the first request already gets it. The undeclared
        // variant sends no Content-Length, which leaves the client to find the size while reading.
        // The last arm serves the kinds that never reach this server; its "9" would beat the
        // installed 1.0 and show a popup if it were used.
        server.Reply = kind switch
        {
            "stalled" => LoopbackServer.Answer.Stalled,
            "404" => LoopbackServer.Answer.Json("{}", 404),
            "500" => LoopbackServer.Answer.Json("""{"AppVersion": "9"}""", 500),
            "not json" => LoopbackServer.Answer.Json("<html>not settings</html>"),
            "json array" => LoopbackServer.Answer.Json("""["AppVersion", "9"]"""),
            "number value" => LoopbackServer.Answer.Json("""{"AppVersion": 9}"""),
            "oversize" => LoopbackServer.Answer.Json(big),
            "oversize undeclared" => LoopbackServer.Answer.Json(big, declareLength: false),
            _ => LoopbackServer.Answer.Json("""{"AppVersion": "9"}"""),
        };

        // The short limit keeps the stalled rows quick, and the "0.5 s" in their expected reason
        // comes from it.
        using var host = new ServicesHost(folder.Path, url, "1.0", fetchTimeout: TimeSpan.FromSeconds(0.5));
        var response = host.WaitForFetch();
        host.Host.Run(0.3);

        Assert.Equal(kept ? ConfigOrigin.Cached : ConfigOrigin.Defaults, response.RequestOrigin);
        // One result, without a retry, and raised on the thread that steps the frames. The test
        // never awaits, so its own thread id is the one to compare with.
        var (_, thread) = Assert.Single(host.Fetches);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        var line = Assert.Single(host.InfoStartingWith("Remote settings not fetched"));
        Assert.Contains(why, line);
        Assert.EndsWith(kept ? "using the settings kept from an earlier run." : "using the defaults.", line);
        Assert.Equal(1, host.Count(kept ? CachedLine : DefaultsLine));
        Assert.Equal(kept ? "1.0" : "", host.Services.RemoteConfig.AppSettings.GetString("AppVersion"));
        Assert.False(host.PopupShown);
        // A failed fetch is an expected outcome: it is told in the info log and must not surface
        // as an unhandled exception.
        Assert.Empty(host.Log.Lines(LogLevel.Unhandled));
    }

    [Fact]
    public void Kept_settings_that_cannot_be_read_are_moved_aside_and_the_defaults_apply()
    {
        using var folder = new TempFolder();
        // TempFolder makes just its root, so the services folder has to be made before the file
        // can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(folder.ServicesFile("remote-settings.json"))!);
        // Cut off inside the inner object, so it cannot be parsed. The refused connection below
        // forces the fallback that reads it.
        File.WriteAllText(folder.ServicesFile("remote-settings.json"), "{\"settings\": {\"AppVersion\": 12");

        using var host = new ServicesHost(folder.Path, LoopbackServer.RefusingUrl());
        Assert.Equal(ConfigOrigin.Defaults, host.WaitForFetch().RequestOrigin);
        Assert.Contains("are unreadable and were moved to", Assert.Single(host.InfoStartingWith("Remote settings not fetched")));
        Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "services"), "remote-settings.json.corrupt-*"));
    }

    [Fact]
    public void A_signed_in_player_is_not_signed_in_again()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "1.0"}""") };
        // Declared outside the block so that the id outlives the first host and can be compared
        // with the second one's.
        string player;
        using (var first = new ServicesHost(folder.Path, server.Url))
        {
            first.WaitForFetch();
            Assert.Equal(1, first.SignIns);
            player = first.Services.Authentication.PlayerId!;
            Assert.Matches("^[0-9a-f]{32}$", player);
        }

        using var host = new ServicesHost(folder.Path, server.Url);
        Assert.Equal(ConfigOrigin.Fresh, host.WaitForFetch().RequestOrigin);
        // The counter belongs to the host and starts at zero, so this says that the second run
        // raised no sign-in, while the next line shows that it still knows the player.
        Assert.Equal(0, host.SignIns);
        Assert.Equal(player, host.Services.Authentication.PlayerId);
    }

    [Fact]
    public void Without_a_connection_the_fetch_is_asked_for_at_once_without_initialising_or_signing_in()
    {
        using var folder = new TempFolder();
        using var host = new ServicesHost(folder.Path, LoopbackServer.RefusingUrl());
        // The analytics component initialises the core on the first frame; the fetch must not wait for it.
        Assert.Equal(ConfigOrigin.Defaults, host.WaitForFetch().RequestOrigin);
        // Lets a sign-in that merely came late show up before its absence is asserted.
        host.Host.Run(0.3);
        Assert.Equal(0, host.SignIns);
        Assert.False(File.Exists(folder.ServicesFile("player.json")));
    }

    [Fact]
    public void The_core_is_initialised_once_for_both_components()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "1.0"}""") };
        using var host = new ServicesHost(folder.Path, server.Url);
        host.WaitForFetch();
        host.Host.Run(0.3);

        // Remote settings and analytics both need the core, so a second run, or a second log line,
        // would mean that they did not share one initialisation.
        Assert.Equal(1, host.Services.Core.InitializationRuns);
        Assert.Equal(1, host.Count("Online services initialised."));
    }

    [Fact]
    public void A_failed_initialisation_ends_the_start_without_a_fetch_and_goes_to_the_unhandled_log()
    {
        using var folder = new TempFolder();
        // A file where the services' folder should be: the core cannot make it.
        File.WriteAllText(Path.Combine(folder.Path, "services"), "");
        // The server is healthy and its 99 is above the installed 1.0, so any fetch that slipped
        // through would leave a request and a popup.
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "99"}""") };
        using var host = new ServicesHost(folder.Path, server.Url, "1.0");

        // WaitForFetch would time out here, as no result is ever raised. The wait is for two
        // unhandled entries instead, one from each component.
        host.StepUntil(() => host.Log.Entries.Count(e => e.Level == LogLevel.Unhandled) >= 2, "both components' start to fail");
        host.Host.Run(0.5);
        Assert.Empty(host.Fetches);
        Assert.Empty(server.Requests);
        Assert.False(host.PopupShown);
        // IsType accepts the exact type and no subclass, so a DirectoryNotFoundException would
        // fail here.
        Assert.All(host.Log.Entries.Where(e => e.Level == LogLevel.Unhandled), e => Assert.IsType<IOException>(e.Exception));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the old culture by the
        /// time the new one is set.
        /// </summary>
        private readonly CultureInfo previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = previous;
    }
}
