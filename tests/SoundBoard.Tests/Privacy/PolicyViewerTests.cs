/*
 * Opens documents in the consent viewer from a loopback server and checks what is shown, logged or
 * dropped. The constructor gives each path of the server its own behaviour, and Screen builds a
 * consent screen that downloads through the client under test. A test opens a URL, steps frames
 * until the text or an error line appears, then looks at the container's children. The task
 * sources let a test decide when a held answer goes out, or learn when the server has seen a
 * request or its end. xUnit makes a new instance for each test, so none of this is shared.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Tests.Web;
using Engine.Web;

namespace SoundBoard.Tests.Privacy;

public sealed class PolicyViewerTests : IDisposable
{
    /// <summary>
    /// The client's own log, apart from the host's, so a test can tell that a request ended even
    /// when the viewer logs nothing.
    /// </summary>
    private readonly MemoryLog httpLog = new();
    private readonly StandardHttpClient http;
    /// <summary>
    /// Holds back the answer to /slow until a test sets it. Continuations run asynchronously, so
    /// the server's handler does not run inside the test's SetResult call.
    /// </summary>
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource stalledStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource stalledDropped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackServer server;
    /// <summary>
    /// Read when the request for /error arrives, not when the server is built, so a test must set
    /// both before it opens that URL.
    /// </summary>
    private int errorStatus = 404;
    private string errorBody = "";

    // Larger than what is shown without a worker's help, with tags all through it.
    private static readonly string LongDocument =
        string.Concat(Enumerable.Range(1, 12000).Select(i => $"<b>Clause {i}</b> of the terms, to be read whole.\n"));

    public PolicyViewerTests()
    {
        http = new StandardHttpClient(httpLog);
        // The /huge answer announces one byte more than the client's limit but sends three, so the
        // refusal can be tested without moving a body of that size.
        server = new LoopbackServer(new()
        {
            ["/doc.json"] = LoopbackServer.Answer(200, "{\"title\": \"<b>Terms</b>\", \"n\": 1}"),
            ["/terms"] = LoopbackServer.Answer(200, "<b>Terms</b> of use"),
            ["/missing"] = LoopbackServer.Answer(404, "no such page\nFAKE LOG LINE"),
            ["/error"] = async stream => await LoopbackServer.Answer(errorStatus, errorBody)(stream),
            ["/long"] = LoopbackServer.Answer(200, LongDocument),
            ["/huge"] = LoopbackServer.Raw($"HTTP/1.1 200 OK\r\nContent-Length: {StandardHttpClient.MaxBodyBytes + 1}\r\nConnection: close\r\n\r\nabc"),
            ["/slow"] = async stream =>
            {
                await gate.Task;
                await LoopbackServer.Answer(200, "slow document")(stream);
            },
            ["/stalled"] = async stream =>
            {
                // Announces 100 bytes and sends 7, which leaves the client waiting in the middle
                // of the body.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\npartial"));
                await stream.FlushAsync();
                stalledStarted.TrySetResult();
                // The client gives up the connection when the viewer abandons the download.
                try { while (await stream.ReadAsync(new byte[16]) > 0) { } }
                catch (IOException) { }
                // Reached whether the connection ended in an orderly way, with a read of 0, or was
                // reset, with an IOException.
                stalledDropped.TrySetResult();
            },
        });
    }

    public void Dispose()
    {
        // Released first, so that a handler still waiting on the gate can finish before the server
        // goes. TrySetResult, because the test may have set it already.
        gate.TrySetResult();
        server.Dispose();
        http.Dispose();
    }

    private ConsentScreen Screen(int width = 960, int height = 540) => new(width, height, http: http);

    /// <summary>
    /// Null while no text line is present. Two lines at once make SingleOrDefault throw, so each
    /// use also checks that a document replaced the last one.
    /// </summary>
    private static string? LineText(GameObject container) =>
        container.Children.Select(c => c.GetComponent<TextLineText>()?.text?.text).SingleOrDefault(t => t != null);

    /// <summary>
    /// Counts the indicators by object name; each download that is opened adds one.
    /// </summary>
    private static int Loading(GameObject container) => container.Children.Count(c => c.Name == "loading");

    /// <summary>
    /// Port 0 makes the system pick a free port. Once the listener is stopped nothing answers
    /// there, so a connection to it is refused.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/terms";
    }

    [Theory]
    [InlineData("/doc.json", "{\"title\": \"<b>Terms</b>\", \"n\": 1}", null)]
    [InlineData("/missing", null, "no such page\\nFAKE LOG LINE")]
    [InlineData("/huge", null, "Error: the body could not be read: the body is larger than 16777216 bytes")]
    [InlineData("", null, null)]
    public void Each_kind_of_answer_is_shown_or_logged_and_a_failure_leaves_the_indicator(string path, string? shown, string? logged)
    {
        using var s = Screen();
        var url = path == "" ? ClosedPortUrl() : server.Url(path);
        var container = s.Viewer.panelContentContainerL!;
        s.Controller.ShowPrivacyTOSViewer(url);
        Assert.True(s.Controller.isPrivacyTOSViewerActive());
        // Checked before any frame is stepped: the indicator has to be there as soon as the viewer
        // opens.
        Assert.Equal(1, Loading(container));
        if (shown != null)
        {
            Assert.True(s.StepUntil(() => LineText(container) != null));
            // The raw body, whole, in one line; the indicator is gone.
            Assert.Equal(shown, LineText(container));
            Assert.Single(container.Children);
        }
        else
        {
            // The client's log is the one to wait on, as the closed port must leave the host's
            // error log empty.
            Assert.True(s.StepUntil(() => httpLog.Entries.Count > 0));
            // A large body is read on the download's worker: its error line comes some frames after the request ends.
            if (logged != null) s.StepUntil(() => s.Host.Log.Lines(LogLevel.Error).Any());
            // A few more frames give a late text or a second error line the chance to show up
            // before the checks.
            s.Host.Step(3);
            Assert.Equal(1, Loading(container));
            Assert.Null(LineText(container));
        }
        var errors = s.Host.Log.Lines(LogLevel.Error).ToList();
        if (logged == null) Assert.Empty(errors);
        else Assert.Equal(logged, Assert.Single(errors));
    }

    /// <summary>
    /// Control characters are written as escapes and other letters are kept. The limit counts
    /// written UTF-16 units: a line feed becomes two, as does an emoji, so only MaxLoggedBody / 2
    /// of either fit. The ellipsis comes on top of the limit, and a body of exactly that length
    /// gets none.
    /// </summary>
    public static TheoryData<int, string, string> ErrorBodies => new()
    {
        // the error status and its body, the one line logged
        { 500, "a\tb\rc\u0007d\u001be\u007ff", "a\\tb\\rc\\u0007d\\u001Be\\u007Ff" },
        { 403, "Zugriff verweigert: Ä é 中文", "Zugriff verweigert: Ä é 中文" },
        // No body: the status names the failure.
        { 404, "", "status 404" },
        { 404, new string('x', PrivacyTOSVIewer.MaxLoggedBody), new string('x', PrivacyTOSVIewer.MaxLoggedBody) },
        { 404, new string('x', PrivacyTOSVIewer.MaxLoggedBody + 1), new string('x', PrivacyTOSVIewer.MaxLoggedBody) + "…" },
        // Four bytes a character: far more bytes than are decoded for the line, which still gets its whole length.
        { 502, string.Concat(Enumerable.Repeat("😀", 3000)), string.Concat(Enumerable.Repeat("😀", PrivacyTOSVIewer.MaxLoggedBody / 2)) + "…" },
        // An escape counts at its written length.
        { 404, new string('\n', 1500), string.Concat(Enumerable.Repeat("\\n", PrivacyTOSVIewer.MaxLoggedBody / 2)) + "…" },
    };

    [Theory]
    [MemberData(nameof(ErrorBodies))]
    public void An_error_answer_logs_its_body_as_one_escaped_line_cut_to_a_readable_length(int status, string body, string logged)
    {
        // Must be in place before the viewer opens, since the server reads them when it answers.
        errorStatus = status;
        errorBody = body;
        using var s = Screen();
        var container = s.Viewer.panelContentContainerL!;
        s.Controller.ShowPrivacyTOSViewer(server.Url("/error"));
        Assert.True(s.StepUntil(() => s.Host.Log.Lines(LogLevel.Error).Any()));
        s.Host.Step(3);
        Assert.Equal(logged, Assert.Single(s.Host.Log.Lines(LogLevel.Error)));
        Assert.Equal(1, Loading(container));
        Assert.Null(LineText(container));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    public void A_long_document_is_shown_whole_with_its_tags_read(int width, int height)
    {
        // Guards the test itself: a document at or below this size would not take the worker's
        // path, and the rest would pass without testing it.
        Assert.True(Encoding.UTF8.GetByteCount(LongDocument) > PrivacyTOSVIewer.PreparedOnWorkerBytes);
        using var s = Screen(width, height);
        var container = width > height ? s.Viewer.panelContentContainerL! : s.Viewer.panelContentContainerP!;
        s.Controller.ShowPrivacyTOSViewer(server.Url("/long"));
        Assert.True(s.StepUntil(() => LineText(container) != null));
        // The text keeps its tags as they came; the reading of them shows in the runs.
        Assert.Equal(LongDocument, LineText(container));
        Assert.Single(container.Children);
        var text = container.Children.Single().GetComponent<TextLineText>()!.text!;
        // The last clause being a bold run of its own shows that the tags were read to the end of
        // the document.
        Assert.Contains(text.Runs, r => r.Bold && r.Text == "Clause 12000");
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Of_two_documents_opened_one_after_the_other_the_one_arriving_last_stays()
    {
        using var s = Screen();
        var container = s.Viewer.panelContentContainerL!;
        s.Controller.ShowPrivacyTOSViewer(server.Url("/slow"));
        s.Controller.ShowPrivacyTOSViewer(server.Url("/terms"));
        // Opening a second document does not cancel the first: both downloads run, each with its
        // indicator.
        Assert.Equal(2, Loading(container));
        Assert.True(s.StepUntil(() => LineText(container) == "<b>Terms</b> of use"));
        // The first arrival empties the container, the indicator of the download still running
        // included.
        Assert.Single(container.Children);
        gate.SetResult();
        // The document asked for first arrives last and replaces the newer one, because arrival
        // decides and not the order of opening.
        Assert.True(s.StepUntil(() => LineText(container) == "slow document"));
        Assert.Single(container.Children);
    }

    [Fact]
    public void A_download_running_when_the_viewer_closes_is_abandoned_and_its_result_dropped()
    {
        using var s = Screen();
        s.Controller.ShowPrivacyTOSViewer(server.Url("/stalled"));
        s.Controller.ShowPrivacyTOSViewer(server.Url("/slow"));
        // Without this wait the viewer could close before the request had reached the server, and
        // no running download would be tested.
        Assert.True(s.StepUntil(() => stalledStarted.Task.IsCompleted));
        s.Viewer._Close();
        Assert.True(s.StepUntil(() => stalledDropped.Task.IsCompleted), "the stalled request was not given up");
        // Released only after the closing, so the /slow answer can come no earlier than that.
        gate.SetResult();
        s.Host.Step(5);
        // Opened again, the viewer shows only what its new download brings.
        s.Controller.ShowPrivacyTOSViewer(server.Url("/terms"));
        var container = s.Viewer.panelContentContainerL!;
        Assert.True(s.StepUntil(() => LineText(container) != null));
        // Extra frames in which a leftover "slow document" would have time to replace the terms.
        s.Host.Step(10);
        Assert.Equal("<b>Terms</b> of use", LineText(container));
        Assert.Single(container.Children);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(960, 540, 1f)]
    [InlineData(540, 960, 2.5f)]
    [InlineData(800, 800, 2.5f)]
    public void A_portrait_screen_sets_the_document_at_two_and_a_half_times_the_template_size(int width, int height, float factor)
    {
        using var s = Screen(width, height);
        // A separate copy of the template is made just to read its font size and is destroyed at
        // once, so the expected value follows the resource and is not fixed here.
        var template = s.World.Resources.Load(PrivacyTOSBuilder.TextLinePath)!.Instantiate(s.World, null);
        var size = template.GetComponent<TextLineText>()!.text!.fontSize;
        s.World.DestroyImmediate(template);
        s.Viewer.Show(server.Url("/terms"));
        var container = width > height ? s.Viewer.panelContentContainerL! : s.Viewer.panelContentContainerP!;
        Assert.True(s.StepUntil(() => LineText(container) != null));
        var line = container.Children.Single().GetComponent<TextLineText>()!.text!;
        // The cast drops the fraction: a template size of 15 at factor 2.5 gives 37.5 and so 37.
        Assert.Equal((int)(size * factor), line.fontSize);
    }

    [Fact]
    public void A_turn_before_arrival_puts_the_text_in_the_new_shape_and_closing_clears_only_that_shape()
    {
        using var s = Screen(960, 540);
        s.Controller.ShowPrivacyTOSViewer(server.Url("/slow"));
        var landscape = s.Viewer.panelContentContainerL!;
        var portrait = s.Viewer.panelContentContainerP!;
        // Turned while the answer is still held, so the container has to be chosen on arrival and
        // not when the document was opened.
        s.Host.SetScreen(540, 960, 96);
        gate.SetResult();
        Assert.True(s.StepUntil(() => LineText(portrait) != null));
        Assert.Equal(1, Loading(landscape));
        s.Viewer._Close();
        Assert.Empty(portrait.Children);
        // The landscape container keeps its old indicator: closing empties just the shape in use.
        Assert.Equal(1, Loading(landscape));
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_document()
    {
        using var s = Screen(960, 540);
        var long_ = string.Join("\n", Enumerable.Range(1, 300).Select(i => $"<b>Line {i}</b> of a long document"));
        // The download stays unanswered, so only the long document is shown.
        s.Viewer.Show(server.Url("/slow"));
        // Put in directly, so the scrolling does not depend on a download.
        s.Viewer.AddContentToViewer(long_);
        // A frame is needed for the new text to be laid out before the scroll range is read.
        s.Host.Step();
        var scroll = s.Viewer.scrollRect!;
        // Leaves enough room that neither the wheel nor the 200 px drag should reach the end,
        // where the position could not grow any further.
        Assert.True(scroll.scrollRange > 1000);
        var centre = s.Host.CenterOf("PrivacyTOS/privacyTOSPanel/tosViewer/viewerCard/scrollRect");
        s.Host.WheelAt(centre, -3);
        var afterWheel = scroll.verticalNormalizedPosition;
        Assert.True(afterWheel > 0);
        // Screen y grows downwards, so this drag goes up and pulls later lines into view, which
        // raises the position.
        s.Host.Drag(centre, centre - new Vector2(0, 200));
        Assert.True(scroll.verticalNormalizedPosition > afterWheel);
        // The close cross still works after scrolling.
        s.Host.Click("PrivacyTOS/privacyTOSPanel/tosViewer/viewerCard/panelCloseL");
        Assert.False(s.Controller.isPrivacyTOSViewerActive());
    }
}
