/*
 * Checks analytics consent through what the loopback endpoint received, what the service keeps and
 * what the log says. Reports go out after OptIn or OptOut has returned, so the tests keep stepping
 * the host until the expected request or log line appears. Those that make consent calls first
 * wait for the core to be initialised, because OptIn throws before that, as one test asserts. The
 * last test goes through the consent panel on a full board instead of calling the service. The
 * class shares an xUnit collection with other consent tests, so they don't run in parallel.
 */
using Engine;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Services;

/// <summary>Analytics consent: the start on the first frame, opt-in and opt-out kept across runs, the privacy page.</summary>
[Collection(SoundBoard.Tests.Privacy.ConsentStateCollection.Name)]
public class AnalyticsTests
{
    [Fact]
    public async Task Consents_and_the_opt_out_are_kept_for_the_next_run_and_each_call_is_reported_to_the_endpoint()
    {
        using var folder = new TempFolder();
        using var endpoint = new LoopbackServer();
        using (var host = new ServicesHost(folder.Path, url: null, consents: ["pipl", "gdpr"], endpoint: endpoint.Url))
        {
            host.StepUntil(() => host.Services.Core.IsInitialized, "the analytics start to initialise the core");
            Assert.Equal(["pipl", "gdpr"], await host.Services.Analytics.CheckForRequiredConsents());

            // The repeated opt-in changes nothing in the list of missing consents but is still
            // reported, which makes three reports with the opt-out.
            host.Analytics.OptIn("pipl");
            host.Analytics.OptIn("pipl");
            Assert.Equal(["gdpr"], await host.Services.Analytics.CheckForRequiredConsents());
            host.Analytics.OptOut();
            // Waits inside the using block, so the reports arrive before the host is disposed.
            host.StepUntil(() => endpoint.Requests.Count == 3, "three consent reports");
        }
        Assert.All(endpoint.Requests, r => Assert.Equal("POST", r.method));
        Assert.Equal(["optIn", "optIn", "optOut"], endpoint.Requests.Select(r => System.Text.Json.JsonDocument.Parse(r.body).RootElement.GetProperty("change").GetString()));

        // A second host on the same folder stands for the next run. The opt-out empties the list
        // of required consents although "gdpr" was never answered, and the earlier yes to "pipl"
        // is still kept.
        using var next = new ServicesHost(folder.Path, url: null, consents: ["pipl", "gdpr"]);
        next.StepUntil(() => next.Services.Core.IsInitialized, "the core");
        Assert.True(next.Services.Analytics.IsOptedOut);
        Assert.True(next.Services.Analytics.ConsentFor("pipl"));
        Assert.Empty(await next.Services.Analytics.CheckForRequiredConsents());
    }

    [Fact]
    public void Without_an_endpoint_nothing_is_sent_and_a_consent_the_app_does_not_ask_for_is_ignored()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer { Reply = LoopbackServer.Answer.Json("""{"AppVersion": "1.0"}""") };
        using var host = new ServicesHost(folder.Path, server.Url, consents: ["pipl"]);
        host.WaitForFetch();
        host.StepUntil(() => host.Services.Core.IsInitialized, "the core");

        // An unknown consent name is ignored and stays null, while an empty name is an error for
        // the caller.
        host.Analytics.OptIn("marketing");
        Assert.Null(host.Services.Analytics.ConsentFor("marketing"));
        Assert.Throws<ArgumentException>(() => host.Analytics.OptIn(""));
        host.Analytics.OptIn("pipl");
        host.Analytics.OptOut();
        // Leaves half a second for a stray report to show up; the settings fetch must remain the
        // only request.
        host.Host.Run(0.5);

        Assert.Equal([("GET", "/settings.json")], server.Requests.Select(r => (r.method, r.path)));
        Assert.Empty(host.Log.Lines(LogLevel.Unhandled));
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failed_report_names_the_endpoint_without_its_query_which_may_carry_a_key()
    {
        using var folder = new TempFolder();
        // Status 500 makes the report fail, which is what produces the log line under test.
        using var endpoint = new LoopbackServer { Reply = LoopbackServer.Answer.Json("no", status: 500) };
        using var host = new ServicesHost(folder.Path, url: null, consents: ["pipl"], endpoint: endpoint.Url + "?key=s3cret#frag");
        host.StepUntil(() => host.Services.Core.IsInitialized, "the core");

        host.Analytics.OptIn("pipl");
        host.StepUntil(() => host.InfoStartingWith("Analytics: the consent change was not sent").Any(), "the failed report");

        // The address must still be recognisable in the single line, while the query's value must
        // not appear.
        var line = Assert.Single(host.InfoStartingWith("Analytics: the consent change was not sent"));
        Assert.Contains(endpoint.Url, line);
        Assert.DoesNotContain("s3cret", line);
    }

    [Fact]
    public void The_privacy_page_opens_the_services_link()
    {
        using var folder = new TempFolder();
        using var host = new ServicesHost(folder.Path, url: null);
        host.Host.Step();

        Analytics.ShowPrivacyPageURL();
        Assert.Equal(["https://privacy.example/analytics"], host.Links.Opened);
    }

    /// <summary>
    /// No step is run before the call, so the exception must come straight out of OptIn.
    /// </summary>
    [Fact]
    public void Opt_in_before_the_services_are_ready_goes_back_to_the_caller()
    {
        using var folder = new TempFolder();
        using var host = new ServicesHost(folder.Path, url: null, consents: ["pipl"]);
        // Created but not yet started: the core has not been asked for.
        Assert.Throws<InvalidOperationException>(() => host.Analytics.OptIn("pipl"));
    }

    /// <summary>
    /// An opt-in is heard once per required consent, in the configured order; an opt-out is a
    /// single report without a consent, written "-". The switch starts on, so three flips before
    /// Accept leave it off and only the opt-out is heard. Once the terms are accepted, each flip is
    /// reported at once.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> ConsentPanelAnswers() => new()
    {
        // what the user does, whether the terms were accepted before, the steps, what the endpoint hears
        { "Accept with the switch on", false, ["accept"], ["optIn pipl", "optIn gdpr"] },
        { "the switch off, then Accept", false, ["flip", "accept"], ["optOut -"] },
        { "flips before Accept are only a choice", false, ["flip", "flip", "flip", "accept"], ["optOut -"] },
        { "flips on the panel shown for reading", true, ["flip", "flip"], ["optOut -", "optIn pipl", "optIn gdpr"] },
    };

    [Theory]
    [MemberData(nameof(ConsentPanelAnswers))]
    public void The_consent_panels_usage_analytics_answer_reaches_the_endpoint(string what, bool acceptedBefore, string[] steps, string[] heard)
    {
        _ = what;
        using var endpoint = new LoopbackServer();
        using var board = new BoardFixture(width: 1920, height: 1080, dpi: 96, consentGiven: acceptedBefore, configure: c =>
        {
            c.analytics.endpoint = endpoint.Url;
            c.analytics.requiredConsents = ["pipl", "gdpr"];
        });
        var consent = board.World.Find("PrivacyTOS")!.GetComponent<PrivacyTOS>()!;
        // With the terms accepted beforehand, the test opens the panel itself.
        if (acceptedBefore) consent.ShowPrivacyTOSPanel(false, "Privacy", "");
        board.Host.Run(0.3);
        var panel = consent.canvasPrivacyTOSL!.GetComponent<PrivacyTOSPanelL>()!;

        foreach (var step in steps)
        {
            if (step == "flip") panel.ToggleUnityAnalytics();
            else panel.AcceptTOSPrivacy();
            board.Host.Run(0.1);
        }
        // Bounded at 15 s, so a missing report fails the comparison below instead of hanging the
        // test.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (endpoint.Requests.Count < heard.Length && limit.Elapsed < TimeSpan.FromSeconds(15)) board.Host.Run(0.05);
        // Gives a surplus report time to arrive, which the exact comparison would then catch.
        board.Host.Run(0.3);

        // An opt-out carries a JSON null as its consent, which GetString returns as null and the
        // text shows as "-".
        var got = endpoint.Requests.Select(r => System.Text.Json.JsonDocument.Parse(r.body).RootElement)
            .Select(e => $"{e.GetProperty("change").GetString()} {e.GetProperty("consent").GetString() ?? "-"}");
        Assert.Equal(heard, got);
        Assert.Empty(board.Host.Log.Lines(LogLevel.Unhandled));
    }
}
