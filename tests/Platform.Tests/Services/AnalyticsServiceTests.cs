/*
 * Follows consent answers from the analytics calls to the kept state and to the HTTP endpoint.
 * ServicesRig sets up the services, LoopbackServer plays the endpoint and records its requests,
 * and a TempFolder holds the state, so a second rig on the same folder acts as the next run.
 * Reports are sent in the background: tests wait for a request or a log line to appear before they
 * assert. Calls that change or list consents need Ready first.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Platform.Services;
using SoundBoard.Tests.Services;

namespace Platform.Tests.Services;

/// <summary>The analytics consent report: which consents are still open, what is kept, what the endpoint hears.</summary>
public class AnalyticsServiceTests
{
    /// <summary>
    /// Reduces each request to "METHOD change consent player", with "-" for a JSON null.
    /// GetProperty throws on an absent name, so the three fields must be present even when they are
    /// empty: an opt-out reads "POST optOut - -".
    /// </summary>
    private static string[] Changes(LoopbackServer endpoint) =>
        [.. endpoint.Requests.Select(r =>
        {
            using var body = JsonDocument.Parse(r.body);
            var b = body.RootElement;
            return $"{r.method} {b.GetProperty("change").GetString()} {b.GetProperty("consent").GetString() ?? "-"} {b.GetProperty("player").GetString() ?? "-"}";
        })];

    [Fact]
    public async Task The_report_lists_the_unanswered_consents_keeps_every_answer_and_tells_the_endpoint_in_order()
    {
        using var folder = new TempFolder();
        using var endpoint = new LoopbackServer();
        // The blank entry and the second "gdpr" are there on purpose: the list asked for must come
        // out as "gdpr" and "pipl", once each and in this order.
        using (var rig = new ServicesRig(folder, consents: ["gdpr", " ", "pipl", "gdpr"], endpoint: endpoint.Url))
        {
            var analytics = rig.Services.Analytics;
            // Before Ready these three calls throw, while ConsentFor just answers null, the same
            // as for a consent not yet answered.
            await Assert.ThrowsAsync<InvalidOperationException>(analytics.CheckForRequiredConsents);
            Assert.Throws<InvalidOperationException>(() => analytics.OptOut());
            Assert.Throws<InvalidOperationException>(() => analytics.ProvideOptInConsent("gdpr", true));
            Assert.Null(analytics.ConsentFor("gdpr"));

            rig.Ready();
            Assert.Equal(["gdpr", "pipl"], await analytics.CheckForRequiredConsents());
            // A refusal is an answer too: "gdpr" leaves the open list and reads false, while the
            // unanswered "pipl" stays null.
            analytics.ProvideOptInConsent("gdpr", false);
            Assert.Equal(["pipl"], await analytics.CheckForRequiredConsents());
            Assert.False(analytics.ConsentFor("gdpr"));
            Assert.Null(analytics.ConsentFor("pipl"));
            // An unknown name is refused with the list of known ones, and a blank name is an
            // argument error. Neither may send a report, which the count of three further down
            // confirms.
            var refused = Assert.Throws<ConsentCheckException>(() => analytics.ProvideOptInConsent("marketing", true));
            Assert.Contains("gdpr, pipl", refused.Message);
            Assert.Throws<ArgumentException>(() => analytics.ProvideOptInConsent(" ", true));

            analytics.OptOut();
            Assert.True(analytics.IsOptedOut);
            // Nothing is asked during an opt-out, although "pipl" has had no answer yet.
            Assert.Empty(await analytics.CheckForRequiredConsents());
            // Giving a consent takes the opt-out back.
            analytics.ProvideOptInConsent("pipl", true);
            Assert.False(analytics.IsOptedOut);
            Assert.Empty(await analytics.CheckForRequiredConsents());
            // The wait is inside the using block because disposing the services cuts off reports
            // still on their way. The three are the refusal, the opt-out and the later consent.
            Assert.True(SpinWait.SpinUntil(() => endpoint.Requests.Count == 3, TimeSpan.FromSeconds(20)));
        }
        Assert.Equal(["POST refuse gdpr -", "POST optOut - -", "POST optIn pipl -"], Changes(endpoint));
        // Each report says when, in UTC, in the round-trip form a receiver parses exactly.
        Assert.All(endpoint.Requests, r =>
        {
            using var body = JsonDocument.Parse(r.body);
            // RoundtripKind keeps the UTC marker of the "O" form as DateTimeKind.Utc; by default
            // the parse would convert the time to local and the check below would fail.
            var time = DateTime.ParseExact(body.RootElement.GetProperty("timeUtc").GetString()!, "O", CultureInfo.InvariantCulture,
                DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
        });

        // A second run on the same folder, with one consent more than before: the earlier answers
        // are read back and just "new" is left to ask.
        using var next = new ServicesRig(folder, consents: ["gdpr", "pipl", "new"]);
        next.Ready();
        Assert.False(next.Services.Analytics.ConsentFor("gdpr"));
        Assert.True(next.Services.Analytics.ConsentFor("pipl"));
        Assert.False(next.Services.Analytics.IsOptedOut);
        Assert.Equal(["new"], await next.Services.Analytics.CheckForRequiredConsents());
        // This rig is still open when the third one starts, so the opt-out has to be stored by the
        // call itself and not at Dispose.
        next.Services.Analytics.OptOut();

        // An opt-out is kept for the run after.
        using var third = new ServicesRig(folder, consents: ["gdpr", "pipl", "new"]).Ready();
        Assert.True(third.Services.Analytics.IsOptedOut);
        Assert.Empty(await third.Services.Analytics.CheckForRequiredConsents());
    }

    [Theory]
    [InlineData(500, "", "the server answered 500")]
    [InlineData(200, "ftp://127.0.0.1/report", "the address is not an absolute http or https link")]
    [InlineData(200, "refused", "Connection refused")]
    public async Task A_signed_in_player_is_named_in_the_report_and_a_failed_report_is_one_line_never_an_exception(int status, string address, string why)
    {
        using var folder = new TempFolder();
        using var endpoint = new LoopbackServer { Reply = LoopbackServer.Answer.Json("{}", status: status) };
        // An empty address means the loopback server, which answers with the given status;
        // "refused" becomes an address where connecting fails; anything else is used as written.
        var at = address == "" ? endpoint.Url : address == "refused" ? LoopbackServer.RefusingUrl() : address;
        // The query part stands for a key kept in the address. It must not appear in the log line,
        // whichever way the report fails.
        using var rig = new ServicesRig(folder, consents: ["gdpr"], endpoint: at + "?key=s3cret").Ready();
        await rig.Services.Authentication.SignInAnonymouslyAsync();
        rig.Services.Analytics.ProvideOptInConsent("gdpr", true);
        Assert.True(SpinWait.SpinUntil(() => rig.Log.Lines(LogLevel.Info).Any(l => l.StartsWith("Analytics:", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));
        // Just the status 500 case gets as far as the server, and there the report carries the
        // signed-in player's id. The other two fail before a request is made.
        Assert.Equal(address == "" ? [$"POST optIn gdpr {rig.Services.Authentication.PlayerId}"] : [], Changes(endpoint));
        var line = Assert.Single(rig.Log.Lines(LogLevel.Info), l => l.StartsWith("Analytics:", StringComparison.Ordinal));
        Assert.Contains(why, line);
        Assert.DoesNotContain("s3cret", line);
    }

    /// <summary>
    /// Statuses 307 and 308 tell a client to repeat the same method and body at the new address, so
    /// a client that follows redirects would post the consent a second time.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public void A_report_redirected_even_on_the_same_server_is_not_sent_again_and_is_one_line(int status)
    {
        using var endpoint = new LoopbackServer();
        endpoint.Paths["/settings.json"] = LoopbackServer.Answer.Redirect(status, "/moved");
        using var rig = new ServicesRig(null, consents: ["gdpr"], endpoint: endpoint.Url).Ready();
        rig.Services.Analytics.ProvideOptInConsent("gdpr", true);
        // Waits for the failure line, or for the report arriving a second time.
        Assert.True(SpinWait.SpinUntil(() => rig.Log.Lines(LogLevel.Info).Any(l => l.StartsWith("Analytics:", StringComparison.Ordinal))
            || endpoint.Requests.Count > 1, TimeSpan.FromSeconds(20)), "the redirected report was not logged as failed");
        Assert.Equal($"Analytics: the consent change was not sent to {endpoint.Url}: the server answered {status}.",
            Assert.Single(rig.Log.Lines(LogLevel.Info), l => l.StartsWith("Analytics:", StringComparison.Ordinal)));
        // One request to the first path and none to "/moved" shows that the redirect was not
        // followed.
        Assert.Equal([("POST", "/settings.json")], endpoint.Requests.Select(r => (r.method, r.path)));
    }

    /// <summary>
    /// Four kinds of damage, each of them valid JSON: an array as the root, a null answer, text
    /// where true or false belongs, and a number for the opt-out. A check of the syntax alone would
    /// let them through.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{"consents": {"gdpr": null}}""")]
    [InlineData("""{"consents": {"gdpr": "yes"}}""")]
    [InlineData("""{"optedOut": 1}""")]
    public async Task A_kept_consent_state_that_cannot_be_read_is_moved_aside_and_every_consent_is_asked_again(string damaged)
    {
        using var folder = new TempFolder();
        // The damaged file is written before the rig exists, so the services meet it as the state
        // of an earlier run.
        Directory.CreateDirectory(Path.Combine(folder.Path, "services"));
        File.WriteAllText(folder.ServicesFile("analytics.json"), damaged);
        using var rig = new ServicesRig(folder, consents: ["gdpr"]).Ready();
        Assert.Equal(["gdpr"], await rig.Services.Analytics.CheckForRequiredConsents());
        Assert.False(rig.Services.Analytics.IsOptedOut);
        var line = Assert.Single(rig.Log.Lines(LogLevel.Error));
        Assert.Contains("the consents will be asked again", line);
        // The name ends in a varying part, hence the pattern; Single also shows that the file was
        // moved aside once.
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "services"), "analytics.json.corrupt-*"));
        // The line says where the damaged file went, so it can still be looked at.
        Assert.Contains($"and was moved to '{aside}'", line);
        // The moved file must keep its exact content.
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void A_consent_the_app_does_not_ask_for_is_refused_naming_what_it_asks_for()
    {
        // The rig is given no consents, so even "gdpr" is unknown and the message has "none" in
        // place of a list.
        using var rig = new ServicesRig(null).Ready();
        var refused = Assert.Throws<ConsentCheckException>(() => rig.Services.Analytics.ProvideOptInConsent("gdpr", true));
        Assert.Equal("\"gdpr\" is not a consent this app asks for (it asks for: none).", refused.Message);
        Assert.Null(rig.Services.Analytics.ConsentFor("gdpr"));
    }

    [Fact]
    public void A_report_cut_short_by_the_services_shutting_down_is_one_line_saying_so()
    {
        // The stalled answer keeps the report in flight, so that Dispose has something to
        // interrupt.
        using var endpoint = new LoopbackServer { Reply = LoopbackServer.Answer.Stalled };
        // Not in a using, since disposing is the step under test and the log is read afterwards.
        var rig = new ServicesRig(null, consents: ["gdpr"], endpoint: endpoint.Url).Ready();
        rig.Services.Analytics.ProvideOptInConsent("gdpr", true);
        // Without this wait Dispose could come before the report was sent, and the test would no
        // longer cover an interrupted one.
        Assert.True(SpinWait.SpinUntil(() => !endpoint.Requests.IsEmpty, TimeSpan.FromSeconds(20)), "the report never reached the endpoint");
        rig.Dispose();
        // The line is written by the background send as it ends, which can be after Dispose has
        // returned.
        Assert.True(SpinWait.SpinUntil(() => rig.Log.Lines(LogLevel.Info).Any(l => l.StartsWith("Analytics:", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(20)));
        Assert.Equal($"Analytics: the consent change was not sent to {endpoint.Url}: the services were shut down.",
            Assert.Single(rig.Log.Lines(LogLevel.Info), l => l.StartsWith("Analytics:", StringComparison.Ordinal)));
    }
}
