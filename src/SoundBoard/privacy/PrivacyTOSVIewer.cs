using System.Text;
using Engine;
using Engine.UI;
using Engine.Web;

namespace SoundBoard;

/// <summary>
/// Shows one policy document fetched with GET from a link: a loading indicator until the body arrives, then the whole
/// body as rich text in one scrolling text line. Landscape and portrait arrangements, chosen by the screen's shape.
/// </summary>
public sealed class PrivacyTOSVIewer : Component
{
    /// <summary>How much of an error answer's body goes into the log line.</summary>
    internal const int MaxLoggedBody = 2000;

    // Enough bytes for that many characters in any encoding a body comes in.
    private const int LoggedBodyBytes = 4 * MaxLoggedBody;

    /// <summary>A document larger than this is decoded and parsed on its download's worker; a smaller one costs a frame nothing to.</summary>
    internal const int PreparedOnWorkerBytes = 256 * 1024;

    public GameObject? tosViewer;
    public GameObject? panelContentContainerL;
    public GameObject? panelContentContainerP;
    public Template? prefabTextLineText;
    public Template? prefabLoading;
    public GameObject? panelCloseL;
    public GameObject? panelCloseP;
    public GameObject? panelContentL;
    public GameObject? panelContentP;
    public ScrollRect? scrollRect;

    // Cancelled when the viewer closes: downloads of an earlier opening are abandoned and their results dropped.
    private CancellationTokenSource opening = new();

    public void Show(string url)
    {
        tosViewer?.SetActive(true);
        if (Screen.width > Screen.height) SetComponenetsLandscape(url);
        else SetComponenetsPortrait(url);
    }

    public void _Close()
    {
        ClearContentFromViewer();
        opening.Cancel();
        opening.Dispose();
        opening = new CancellationTokenSource();
        tosViewer?.SetActive(false);
    }

    public void HideCloseButton()
    {
        panelCloseL?.SetActive(false);
        panelCloseP?.SetActive(false);
    }

    public void SetComponenetsLandscape(string url)
    {
        panelCloseL?.SetActive(true);
        panelCloseP?.SetActive(false);
        panelContentL?.SetActive(true);
        panelContentP?.SetActive(false);
        Arrange(panelContentContainerL, url);
    }

    public void SetComponenetsPortrait(string url)
    {
        panelCloseP?.SetActive(true);
        panelCloseL?.SetActive(false);
        panelContentP?.SetActive(true);
        panelContentL?.SetActive(false);
        Arrange(panelContentContainerP, url);
    }

    private void Arrange(GameObject? container, string url)
    {
        if (scrollRect != null && container != null)
        {
            // The content's parent is its visible area: the arrangement's content panel.
            scrollRect.content = container.Rect;
            scrollRect.verticalNormalizedPosition = 0;
        }
        if (prefabLoading != null && container != null) prefabLoading.Instantiate(World, container);
        downloadJson(url);
    }

    /// <summary>
    /// GETs the document and, by the result: shows the body (success), logs the body of an error status, logs "Error: "
    /// and the description when the answer could not be processed, or does nothing when no answer came. Whatever failed,
    /// the loading indicator stays until the user closes the viewer.
    /// </summary>
    public void downloadJson(string url)
    {
        var session = opening.Token;
        RunAsync(async ct =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, session);
            var result = await World.Http.GetAsync(url, both.Token).ConfigureAwait(false);
            // A long document is decoded and its tags parsed here, on the worker: the frame that shows it only places it.
            if (!result.Succeeded || result.Data.Length <= PreparedOnWorkerBytes) return (result, (string?)null, (IReadOnlyList<TextRun>?)null);
            var text = result.Text;
            // The bytes are not kept once decoded.
            return (result with { Data = [] }, text, RichText.Parse(text));
        }, got =>
        {
            var (result, document, runs) = got;
            if (session.IsCancellationRequested) return;
            switch (result.Kind)
            {
                case HttpResultKind.Success:
                    if (document != null) ShowDocument(document, runs!);
                    else AddContentToViewer(result.Text);
                    break;
                case HttpResultKind.ProtocolError:
                    // Only the start of the body is decoded for its log line. An answer without a body (a redirect not
                    // followed, a body too large to keep) is named by its status.
                    var body = LoggableBody((result.Data.Length <= LoggedBodyBytes ? result : result with { Data = result.Data[..LoggedBodyBytes] }).Text);
                    World.Log.Error(body.Length > 0 ? body : result.Error);
                    break;
                case HttpResultKind.DataProcessingError:
                    World.Log.Error("Error: " + result.Error);
                    break;
            }
        });
    }

    public void AddContentToViewer(string rtf) => ShowDocument(rtf, null);

    private void ShowDocument(string rtf, IReadOnlyList<TextRun>? parsed)
    {
        ClearContentFromViewer();
        var landscape = Screen.width > Screen.height;
        var container = landscape ? panelContentContainerL : panelContentContainerP;
        if (container == null || prefabTextLineText == null) return;
        var line = prefabTextLineText.Instantiate(World, container).GetComponent<TextLineText>();
        if (line == null)
        {
            World.Log.Error("PrivacyTOSVIewer: the text-line template has no TextLineText.");
            return;
        }
        if (parsed != null) line.SetText(rtf, parsed);
        else line.SetText(rtf);
        if (!landscape && line.text != null) line.text.fontSize = (int)(line.text.fontSize * 2.5f);
    }

    public void ClearContentFromViewer()
    {
        var container = Screen.width > Screen.height ? panelContentContainerL : panelContentContainerP;
        if (container == null) return;
        var children = container.Children;
        for (var i = children.Count - 1; i >= 0; i--) World.DestroyImmediate(children[i]);
    }

    protected override void OnDestroy()
    {
        opening.Cancel();
        opening.Dispose();
    }

    /// <summary>An error body as one log line: control characters escaped (no forged lines), cut to a readable length.</summary>
    internal static string LoggableBody(string body)
    {
        var sb = new StringBuilder(Math.Min(body.Length, MaxLoggedBody) + 8);
        foreach (var c in body)
        {
            if (sb.Length >= MaxLoggedBody)
            {
                sb.Append('…');
                break;
            }
            if (char.IsControl(c)) sb.Append(c == '\n' ? "\\n" : c == '\r' ? "\\r" : c == '\t' ? "\\t" : $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
