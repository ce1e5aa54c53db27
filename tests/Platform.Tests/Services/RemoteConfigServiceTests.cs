/*
 * Fetches remote settings from loopback servers and checks where the delivered settings came from:
 * fresh from the server, cached from an earlier run, or the defaults. The rig's Fetch starts one
 * request, waits for FetchCompleted and returns the response with the settings then in force. A
 * good answer is also written to services/remote-settings.json, which a second rig over the same
 * folder falls back on when its own fetch fails. The tables cover refused answers, size limits and
 * redirects; the remaining tests cover failed writes, damaged keeps, threading, timeouts and
 * shutdown.
 */
using System.Text.Json;
using Engine;
using Platform.Services;
using SoundBoard.Tests.Services;

namespace Platform.Tests.Services;

/// <summary>Remote settings: where the delivered settings come from, what is kept for a later run, what is refused.</summary>
public class RemoteConfigServiceTests
{
    /// <summary>
    /// Two text settings, 42 bytes in UTF-8, which is well over the 10-byte limit used by the "too
    /// large" cases.
    /// </summary>
    private const string Good = """{"AppVersion": "1.6", "greeting": "hello"}""";

    [Fact]
    public void Fresh_settings_are_delivered_and_kept_so_a_later_failed_fetch_delivers_them_as_cached()
    {
        using var folder = new TempFolder();
        using (var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json(Good) })
        using (var rig = new ServicesRig(folder, server.Url).Ready())
        {
            var (response, settings) = rig.Fetch();
            Assert.Equal(new ConfigResponse(ConfigOrigin.Fresh, null), response);
            Assert.Equal("1.6", settings.GetString("AppVersion"));
            Assert.Equal("hello", settings.GetString("greeting"));
            Assert.Equal("none", settings.GetString("missing", "none"));
            // The whole log is compared, so a fetch that succeeds must add no line of its own.
            Assert.Equal(["Online services initialised."], rig.Log.Entries.Select(e => e.Message));
        }
        // The kept file wraps the settings in a "settings" object rather than storing the server's
        // answer as it came.
        using var kept = JsonDocument.Parse(File.ReadAllText(folder.ServicesFile("remote-settings.json")));
        Assert.Equal("hello", kept.RootElement.GetProperty("settings").GetProperty("greeting").GetString());

        // This rig is never made Ready: the fetch, and the fallback to the kept file, work without
        // starting the core first.
        using var later = new ServicesRig(folder, LoopbackServer.RefusingUrl());
        var (again, cached) = later.Fetch();
        Assert.Equal(ConfigOrigin.Cached, again.RequestOrigin);
        Assert.NotNull(again.Problem);
        // Sorted by ordinal comparison so that the check does not depend on the order of the keys;
        // the capital A comes before the small g.
        Assert.Equal(["AppVersion", "greeting"], cached.Keys.Order(StringComparer.Ordinal));
        var line = Assert.Single(later.Log.Lines(LogLevel.Info));
        Assert.Contains("using the settings kept from an earlier run", line);
    }

    private const int Max = ServicesOptions.DefaultMaxSettingsBytes;

    /// <summary>
    /// The bad bodies are mostly sent with status 200, so it is the content that gets them refused.
    /// One setting of the wrong type spoils the whole answer. The two "too large" cases differ in
    /// whether the length is declared, because an undeclared excess can only be noticed while
    /// reading.
    /// </summary>
    public static TheoryData<string, string?, int, string, bool, int, string> Failures => new()
    {
        // what, address (null: the loopback server's; "refused": one where nothing listens), the server's status, body and whether it declares its length,
        // the largest answer taken, what the line must say
        { "no address", "", 200, Good, true, Max, "no server address is configured" },
        { "not http", "ftp://127.0.0.1/settings.json", 200, Good, true, Max, "not an absolute http or https link" },
        { "a server error", null, 503, "{}", true, Max, "the server answered 503" },
        { "not JSON", null, 200, "AppVersion=1.6", true, Max, "the answer is not JSON" },
        { "an array", null, 200, "[1]", true, Max, "a JSON array, not an object of settings" },
        { "a number setting", null, 200, """{"AppVersion": 1.6}""", true, Max, "\"AppVersion\" is a number, not a text" },
        { "an object setting", null, 200, """{"AppVersion": {}}""", true, Max, "\"AppVersion\" is an object, not a text" },
        { "an array setting", null, 200, """{"AppVersion": ["1.6"]}""", true, Max, "\"AppVersion\" is an array, not a text" },
        { "refused", "refused", 200, Good, true, Max, "Connection refused" },
        { "a JSON text", null, 200, "\"1.6\"", true, Max, "the answer is a JSON text, not an object of settings" },
        { "a true-or-false setting", null, 200, """{"AppVersion": true}""", true, Max, "\"AppVersion\" is a true-or-false value, not a text" },
        { "a null setting", null, 200, """{"AppVersion": null}""", true, Max, "\"AppVersion\" is a null, not a text" },
        { "a setting given twice", null, 200, """{"AppVersion": "1.6", "AppVersion": "1.7"}""", true, Max, "\"AppVersion\" is given twice" },
        { "not Unicode", null, 200, """{"AppVersion": "\ud800"}""", true, Max, "a name or text that is not valid Unicode" },
        { "too large, declared", null, 200, Good, true, 10, "larger than 10 bytes" },
        { "too large, undeclared", null, 200, Good, false, 10, "larger than 10 bytes" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_without_kept_settings_delivers_the_defaults_with_one_line_saying_why(
        string what, string? address, int status, string body, bool declareLength, int maxBytes, string why)
    {
        // The first column just labels the case in the test results; the discard keeps the
        // parameter in use.
        _ = what;
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json(body, status, declareLength) };
        // Null and the empty text pass through unchanged and mean different things: null falls
        // back to the loopback server on the next line, while the empty text stays as the address
        // and gives the "no address" case.
        var at = address == "refused" ? LoopbackServer.RefusingUrl() : address;
        using var rig = new ServicesRig(folder, at ?? server.Url + "?key=s3cret", maxBytes: maxBytes);
        var (response, settings) = rig.Fetch();
        Assert.Equal(ConfigOrigin.Defaults, response.RequestOrigin);
        Assert.Contains(why, response.Problem);
        Assert.Equal(0, settings.Count);
        // Single over all entries also rules out an error line. The core was not started, so its
        // own start line is absent too.
        var line = Assert.Single(rig.Log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains(why, line.Message);
        Assert.EndsWith("using the defaults.", line.Message);
        // The query may carry a key: the line names the address without it.
        Assert.DoesNotContain("s3cret", line.Message);
        // With an empty address there is nothing to name, so the "from" part drops out of the
        // line. Otherwise the address stands there without its query.
        Assert.Equal(at == "" ? $"Remote settings not fetched: {response.Problem}; using the defaults."
            : $"Remote settings not fetched from {at ?? server.Url}: {response.Problem}; using the defaults.", line.Message);
        // A refused answer must not be kept, or a later run would deliver it as cached.
        Assert.False(File.Exists(folder.ServicesFile("remote-settings.json")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_of_exactly_the_largest_size_is_taken(bool declareLength)
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json(Good, declareLength: declareLength) };
        // The limit is inclusive: Good has 42 bytes and the limit is set to 42, with the length
        // declared or not.
        using var rig = new ServicesRig(folder, server.Url, maxBytes: System.Text.Encoding.UTF8.GetByteCount(Good));
        var (response, settings) = rig.Fetch();
        Assert.Equal(new ConfigResponse(ConfigOrigin.Fresh, null), response);
        Assert.Equal("hello", settings.GetString("greeting"));
    }

    /// <summary>
    /// The three statuses leading elsewhere end in the defaults and report the redirect's own
    /// status as the problem; the one that stays on the server ends in fresh settings.
    /// </summary>
    public static TheoryData<string, int, bool, ConfigOrigin, string?> Redirects => new()
    {
        // what, the redirect's status, whether it stays on the first server, where the settings then come from, the problem
        { "moved for good, elsewhere", 301, false, ConfigOrigin.Defaults, "the server answered 301" },
        { "found elsewhere", 302, false, ConfigOrigin.Defaults, "the server answered 302" },
        { "kept method, elsewhere", 307, false, ConfigOrigin.Defaults, "the server answered 307" },
        { "found on the same server", 302, true, ConfigOrigin.Fresh, null },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_followed_only_on_the_same_server(string what, int status, bool sameServer, ConfigOrigin origin, string? why)
    {
        _ = what;
        using var folder = new TempFolder();
        using var server = new LoopbackServer();
        // Another port of the same host is another origin: the settings there must not be fetched.
        using var elsewhere = new LoopbackServer { Reply = LoopbackServer.Answer.Json(Good) };
        // The target on the first server and the one elsewhere hold the same good settings, so the
        // outcome depends on where the redirect points and not on what is found there.
        server.Paths["/moved.json"] = LoopbackServer.Answer.Json(Good);
        // The same-server case gives a relative target; the other gives an absolute one that
        // differs from the first server in its port.
        server.Paths["/settings.json"] = LoopbackServer.Answer.Redirect(status,
            sameServer ? "/moved.json" : $"http://127.0.0.1:{elsewhere.Port}/settings.json");
        using var rig = new ServicesRig(folder, server.Url);
        var (response, settings) = rig.Fetch();
        Assert.Equal(origin, response.RequestOrigin);
        if (why == null) Assert.Null(response.Problem);
        else Assert.Contains(why, response.Problem);
        Assert.Equal(sameServer ? "hello" : "none", settings.GetString("greeting", "none"));
        // It is not enough to discard the other server's answer: no request may reach it at all.
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void A_gzip_compressed_answer_is_delivered_as_its_settings()
    {
        using var folder = new TempFolder();
        // The body travels compressed, so it must be unpacked before it is parsed; the result has
        // to equal that of a plain answer.
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Gzip(Good) };
        using var rig = new ServicesRig(folder, server.Url);
        var (response, settings) = rig.Fetch();
        Assert.Equal(new ConfigResponse(ConfigOrigin.Fresh, null), response);
        Assert.Equal("hello", settings.GetString("greeting"));
    }

    [Fact]
    public void Settings_that_cannot_be_kept_are_still_delivered_fresh_with_one_error_line()
    {
        using var folder = new TempFolder();
        // A folder where the kept file's temporary copy goes makes the write fail.
        Directory.CreateDirectory(folder.ServicesFile("remote-settings.json.tmp"));
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json(Good) };
        using var rig = new ServicesRig(folder, server.Url).Ready();
        var (response, settings) = rig.Fetch();
        // A failed write shows up in the log alone: the response stays Fresh with no problem,
        // since the settings themselves arrived.
        Assert.Equal(new ConfigResponse(ConfigOrigin.Fresh, null), response);
        Assert.Equal("1.6", settings.GetString("AppVersion"));
        Assert.StartsWith("Remote settings fetched but not kept for a later run:", Assert.Single(rig.Log.Lines(LogLevel.Error)));
        Assert.False(File.Exists(folder.ServicesFile("remote-settings.json")));
    }

    /// <summary>A main thread's context: what is posted to it waits until the test runs it.</summary>
    private sealed class QueueContext : SynchronizationContext
    {
        /// <summary>
        /// Filled from the fetch's worker and emptied by the test's thread, hence a collection that
        /// is thread-safe and can be waited on.
        /// </summary>
        public readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> Posted = new();

        /// <summary>
        /// Storing the callback without running it lets the test look at the state before delivery.
        /// The base class would hand it to the thread pool instead.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Posted.Add((d, state));
    }

    [Fact]
    public void The_fetch_is_answered_on_the_context_of_the_thread_that_asked_for_it()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json(Good) };
        using var rig = new ServicesRig(folder, server.Url);
        var heard = new List<(ConfigResponse, int)>();
        rig.Services.RemoteConfig.FetchCompleted += r => heard.Add((r, Environment.CurrentManagedThreadId));
        var context = new QueueContext();
        var previous = SynchronizationContext.Current;
        // The context is in place just for the call to FetchConfigs, which is when it has to be
        // captured; the finally block gives the thread its former context back even if the call
        // throws.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            rig.Services.RemoteConfig.FetchConfigs(new ServicesRig.Attributes(), new ServicesRig.Attributes());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        // Waiting here also proves that the answer went through Post; had it been raised directly
        // on the worker, the queue would stay empty and this would fail after 30 seconds.
        Assert.True(context.Posted.TryTake(out var posted, TimeSpan.FromSeconds(30)), "nothing was posted to the asking thread's context");
        // Until the context runs what was posted, nobody has heard of the fetch.
        Assert.Empty(heard);
        // The new settings are held back together with the event, so the asking thread never sees
        // them change before it is told.
        Assert.Equal(0, rig.Services.RemoteConfig.AppSettings.Count);
        // Runs the callback as a main loop would, on this thread, whose id the event handler then
        // records.
        posted.Item1(posted.Item2);
        Assert.Equal([(new ConfigResponse(ConfigOrigin.Fresh, null), Environment.CurrentManagedThreadId)], heard);
        Assert.Equal("1.6", rig.Services.RemoteConfig.AppSettings.GetString("AppVersion"));
    }

    [Fact]
    public void Kept_settings_that_cannot_be_read_are_moved_aside_and_the_defaults_delivered()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "services"));
        // Well-formed JSON, but with a number where a text is required: the kept file is held to
        // the same rule as a server's answer.
        File.WriteAllText(folder.ServicesFile("remote-settings.json"), """{"settings": {"AppVersion": 2}}""");
        // The refusing address makes the fetch fail, which is what brings the kept file into play.
        using var rig = new ServicesRig(folder, LoopbackServer.RefusingUrl());
        var (response, settings) = rig.Fetch();
        Assert.Equal(ConfigOrigin.Defaults, response.RequestOrigin);
        Assert.Equal(0, settings.Count);
        Assert.False(File.Exists(folder.ServicesFile("remote-settings.json")));
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "services"), "remote-settings.json.corrupt-*"));
        Assert.Equal("""{"settings": {"AppVersion": 2}}""", File.ReadAllText(aside));
        // The move is told at Info level, on the one line the fetch writes, and not as an error.
        Assert.Contains("unreadable and were moved to", Assert.Single(rig.Log.Lines(LogLevel.Info)));
    }

    [Theory]
    [InlineData(false, "no complete answer within 0.3 s")]
    [InlineData(true, "the services were shut down")]
    public void A_server_that_never_answers_ends_in_the_defaults_when_the_time_is_up_or_the_services_shut_down(bool shutDown, string why)
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Stalled };
        // In the shutdown case 60 seconds is longer than the 30 that Fetch waits, so the time
        // limit cannot be what ends it; in the other case 0.3 seconds runs out first.
        using var rig = new ServicesRig(folder, server.Url, fetchSeconds: shutDown ? 60 : 0.3);
        var (response, _) = rig.Fetch(shutDown ? () =>
        {
            // Waits until the request has reached the server, so that the shutdown interrupts a
            // fetch already under way and not one still to begin.
            Assert.True(SpinWait.SpinUntil(() => !server.Requests.IsEmpty, TimeSpan.FromSeconds(20)));
            // The rig's own using disposes the services again afterwards, so Dispose has to bear
            // being called twice.
            rig.Services.Dispose();
        }
        : null);
        // Both ways of giving up still raise the completion event, with the reason as the problem;
        // a caller waiting for the event is not left hanging.
        Assert.Equal(new ConfigResponse(ConfigOrigin.Defaults, why), response);
    }

    [Fact]
    public async Task The_connection_check_is_true_only_for_a_server_that_listens()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer();
        using (var rig = new ServicesRig(folder, server.Url))
            Assert.True(await rig.Services.RemoteConfig.CheckForInternetConnectionAsync());
        using (var rig = new ServicesRig(folder, LoopbackServer.RefusingUrl()))
            Assert.False(await rig.Services.RemoteConfig.CheckForInternetConnectionAsync());
        // Without an address there is no server to try, and the check answers false instead of
        // throwing.
        using (var rig = new ServicesRig(folder))
            Assert.False(await rig.Services.RemoteConfig.CheckForInternetConnectionAsync());
    }
}
