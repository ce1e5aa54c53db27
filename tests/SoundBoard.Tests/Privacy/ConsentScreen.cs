/*
 * Sets up the board for the consent tests and gives them short ways to its panels, viewer, stored
 * values and logged errors. The constructor seeds the preferences, subscribes to the static
 * consent events and then builds a BoardFixture, in that order. Tests act through Host or
 * Controller and wait for slow work with StepUntil. Dispose has to run, as the subscriptions would
 * otherwise outlive the test.
 */
using Engine;
using Engine.UI;
using Engine.Web;
using SoundBoard.Tests.Board;

namespace SoundBoard.Tests.Privacy;

/// <summary>
/// The main screen with its consent display on the headless host, no consent stored unless asked. Records the consent
/// controller's class-wide events while it lives and takes its own callbacks out again when disposed.
/// </summary>
public sealed class ConsentScreen : IDisposable
{
    /// <summary>
    /// Kept in the order raised, so tests can check the sequence as well as the names.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// The delegates are held in fields because Dispose must remove the very instances that were
    /// added; a new lambda with the same body would not match.
    /// </summary>
    private readonly Action accepted;
    private readonly Action declined;
    private readonly Action closed;

    public ConsentScreen(int width = 1080, int height = 1920, int? storedConsent = null, Action<PrivacyTOSConfig>? settings = null,
        IHttpClient? http = null, Action<Engine.Store.IPreferenceStore>? store = null)
    {
        var prefs = new Engine.Store.MemoryPreferenceStore();
        // Written before the store callback runs, so a test that sets the same key there has the
        // last word.
        if (storedConsent is { } v) prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, v);
        store?.Invoke(prefs);
        accepted = () => Events.Add("accepted");
        declined = () => Events.Add("declined");
        closed = () => Events.Add("closed");
        // Subscribed before the board exists, so events raised while it is being built are
        // recorded too.
        PrivacyTOS.onAcceptedConsent += accepted;
        PrivacyTOS.onDeclinedConsent += declined;
        PrivacyTOS.onPrivacyTOSPanelClosed += closed;
        Board = new BoardFixture(width: width, height: height, dpi: 96, prefs: prefs, consentGiven: false,
            configure: c => settings?.Invoke(c.privacyTOS), http: http);
    }

    public BoardFixture Board { get; }
    public Engine.Headless.HeadlessHost Host => Board.Host;
    public World World => Board.World;
    /// <summary>
    /// Looked up again on each use, and throws if the object or its component is not there.
    /// </summary>
    public PrivacyTOS Controller => World.Find("PrivacyTOS")!.GetComponent<PrivacyTOS>()!;
    public PrivacyTOSPanelL Landscape => Controller.canvasPrivacyTOSL!.GetComponent<PrivacyTOSPanelL>()!;
    public PrivacyTOSPanelP Portrait => Controller.canvasPrivacyTOSP!.GetComponent<PrivacyTOSPanelP>()!;
    public PrivacyTOSVIewer Viewer => Controller.canvasPrivacyTOSViewer!.GetComponent<PrivacyTOSVIewer>()!;

    public bool PanelShown => Controller.privacyTOSPanel!.ActiveInHierarchy;
    public bool LandscapeShown => Controller.canvasPrivacyTOSL!.ActiveInHierarchy;
    public bool PortraitShown => Controller.canvasPrivacyTOSP!.ActiveInHierarchy;

    /// <summary>
    /// Null tells a key that was never written from a stored 0.
    /// </summary>
    public int? Stored(string key) => World.Prefs.HasKey(key) ? World.Prefs.GetInt(key, 0) : null;

    public IEnumerable<string> Errors => Host.Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Unhandled).Select(e => e.Message);

    public static Color ColourOf(GameObject? o) => o!.GetComponent<Image>()!.color;

    /// <summary>Steps frames, letting outside work (an HTTP answer) come back, until the condition holds or 10 s of real time passed.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before a frame is stepped, so one that already holds costs no
        // frame. A timeout returns false and does not throw, so the caller has to assert the
        // result.
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        // Unsubscribed before the board is torn down, so nothing raised during the teardown is
        // recorded.
        PrivacyTOS.onAcceptedConsent -= accepted;
        PrivacyTOS.onDeclinedConsent -= declined;
        PrivacyTOS.onPrivacyTOSPanelClosed -= closed;
        Board.Dispose();
    }
}
