using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Engine.Store;
using Engine.UI;
using Microsoft.Xna.Framework;
using SoundBoard;

namespace Bench;

/// <summary>
/// The main screen with the shipped config in a real MonoGame window, frames run back to back (no pacing, no vertical
/// sync): the consent panel, the policy viewer loading, then a document's body handed to the viewer as its download
/// would hand it, then the page scrolled from top to bottom. Each frame's cost is the time from one frame's start to
/// the next one's: the world's step, the draw list, the drawing and the buffer swap.
/// </summary>
internal sealed class PolicyDocumentWindow : Game
{
    private const int ArrivalFrame = 30;
    private const string WarmUpDocument = "<size=28><b>x</b></size>\n<i>x</i> x <color=#ff0000>x</color>\nx";

    private readonly string assets;
    private readonly string document;
    private readonly int scrollFrames;
    private readonly bool cold;
    private readonly GraphicsDeviceManager graphics;
    private readonly List<DrawItem> drawList = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly MemoryLog log = new();
    private World world = null!;
    private TextLayouter layouter = null!;
    private DrawListRenderer renderer = null!;
    private PrivacyTOSVIewer viewer = null!;
    private int frame;
    private TimeSpan frameStart;

    private readonly string? documentUrl;
    private int shownAt = -1;

    /// <param name="documentUrl">When given, the document is fetched from it by the viewer, as the app does (decoded and
    /// parsed on the download's worker), instead of handed over; the frames are counted from the one that shows it.</param>
    public PolicyDocumentWindow(int width, int height, string assets, string document, int scrollFrames, bool cold, string? documentUrl = null)
    {
        this.documentUrl = documentUrl;
        this.assets = assets;
        this.document = document;
        this.scrollFrames = scrollFrames;
        this.cold = cold;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "Policy document bench";
    }

    /// <summary>The cost of the frame in which the body arrived, in ms.</summary>
    public double ArrivalMs { get; private set; }

    /// <summary>Of the arrival frame: the world's step (the text line placed and laid out) and the drawing before the swap.</summary>
    public double ArrivalStepMs { get; private set; }

    public double ArrivalDrawMs { get; private set; }

    /// <summary>Every frame's cost while the page scrolled from top to bottom, in ms.</summary>
    public List<double> ScrollMs { get; } = new();

    /// <summary>The longest frame from the request (or the arrival) to the close, in ms.</summary>
    public double LongestMs => Math.Max(Math.Max(WaitingMs, ArrivalMs), Math.Max(CloseMs, ScrollMs.Count == 0 ? 0 : ScrollMs.Max()));

    /// <summary>The longest frame while the body was on its way, in ms.</summary>
    public double WaitingMs { get; private set; }

    /// <summary>How much of the longest world step the garbage collector's pauses took, in ms.</summary>
    public double LongestStepGcMs { get; private set; }

    /// <summary>The longest world step (the app's own work, without the drawing) from the request to the close, in ms.</summary>
    public double LongestStepMs { get; private set; }

    /// <summary>Resident memory just before the document arrived, in MiB.</summary>
    public double ResidentBeforeMiB { get; private set; }

    /// <summary>A figure of /proc/self/status in MiB ("VmRSS:", "VmHWM:"); 0 where there is none.</summary>
    public static double Resident(string key)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
            return line == null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The frame in which the viewer was closed, after the scrolling, in ms.</summary>
    public double CloseMs { get; private set; }

    /// <summary>Frames after the arrival frame until the document was laid out whole.</summary>
    public int FramesToWhole { get; private set; }

    /// <summary>How far the page scrolls, in pixels.</summary>
    public int Lines { get; private set; }
    public IEnumerable<string> Errors => log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Unhandled).Select(e => e.Message);

    protected override void Initialize()
    {
        layouter = new TextLayouter(new FontLibrary(assets, log));
        world = new World(new WorldServices
        {
            Log = log,
            Prefs = new MemoryPreferenceStore(),
            TextMeasurer = layouter,
            Http = documentUrl == null ? null : new Engine.Web.StandardHttpClient(log),
        });
        world.Screen.Set(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight, 96);
        var config = AppConfig.Load(Path.Combine(assets, "config.json"));
        var clips = new Dictionary<string, AudioClip> { ["iconclick"] = new("iconclick", new float[480], 1, 48000) };
        foreach (var name in config.sounds.Keys) clips[name] = new AudioClip(name, new float[4800], 1, 48000);
        MainScreen.Register(world, config, new ClipLibrary(world, clips));
        world.LoadScreen(ScreenNames.Main);
        // Loads the content, which needs the layouter made above.
        base.Initialize();
    }

    protected override void LoadContent() => renderer = new DrawListRenderer(GraphicsDevice, assets, layouter, log);

    protected override void Update(GameTime gameTime)
    {
        var now = clock.Elapsed;
        var previous = (now - frameStart).TotalMilliseconds;
        frameStart = now;
        // The frame that showed the fetched document is the one before the first that finds it shown.
        if (documentUrl != null && shownAt < 0 && frame > ArrivalFrame && viewer.panelContentContainerL!.Children.Any(c => c.GetComponent<TextLineText>() != null))
            shownAt = frame - 1;
        // What the previous frame cost is known only now, at the start of the next one.
        var arrival = shownAt < 0 ? int.MaxValue : shownAt;
        if (frame == arrival + 1) ArrivalMs = previous;
        else if (frame > arrival + 1 && frame <= arrival + 1 + scrollFrames) ScrollMs.Add(previous);
        else if (frame == arrival + 3 + scrollFrames) CloseMs = previous;
        // While the body is on its way, every frame counts too.
        if (documentUrl != null && frame > ArrivalFrame && frame <= arrival) WaitingMs = Math.Max(WaitingMs, previous);
        if (frame == arrival + 4 + scrollFrames || frame > ArrivalFrame + 60 * 60)
        {
            Exit();
            return;
        }

        var controller = world.Find("PrivacyTOS")?.GetComponent<PrivacyTOS>();
        if ((frame == 10 || frame == 16) && controller != null)
        {
            // No network in this world: the download fails quietly and the loading indicator stays until the body is handed over.
            controller.ShowPrivacyTOSViewer("https://127.0.0.1:9/terms");
            viewer = controller.canvasPrivacyTOSViewer!.GetComponent<PrivacyTOSVIewer>()!;
        }
        // The shipped app is compiled ahead of time; this process is not, so the code that shows a document runs once on a
        // tiny one first (its few glyphs leave the document's to be rasterised on arrival), and the viewer opens again.
        if (frame == 12 && !cold) viewer.AddContentToViewer(WarmUpDocument);
        if (frame == 14) viewer._Close();
        if (frame == ArrivalFrame)
        {
            ResidentBeforeMiB = Resident("VmRSS:");
            if (documentUrl == null)
            {
                viewer.AddContentToViewer(document);
                shownAt = frame;
            }
            else
            {
                viewer._Close();
                controller!.ShowPrivacyTOSViewer(documentUrl);
            }
        }
        arrival = shownAt < 0 ? int.MaxValue : shownAt;
        if (frame > arrival && FramesToWhole == 0 && !world.UI.LayoutUnfinished) FramesToWhole = frame - arrival;
        if (frame > arrival && frame <= arrival + scrollFrames) viewer.scrollRect!.verticalNormalizedPosition = (frame - arrival) / (float)scrollFrames;
        // The close, as the Close button does it: the frame it lands in is measured too.
        if (frame == arrival + 2 + scrollFrames) viewer._Close();
        var stepStart = clock.Elapsed;
        var pausedBefore = GC.GetTotalPauseDuration();
        world.Step(1.0 / 60);
        var stepMs = (clock.Elapsed - stepStart).TotalMilliseconds;
        if (frame >= ArrivalFrame && stepMs > LongestStepMs) LongestStepGcMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        if (frame == arrival) ArrivalStepMs = stepMs;
        if (frame >= ArrivalFrame) LongestStepMs = Math.Max(LongestStepMs, stepMs);
        frame++;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var drawStart = clock.Elapsed;
        drawList.Clear();
        world.UI.BuildDrawList(drawList);
        renderer.Render(drawList);
        if (shownAt >= 0 && frame == shownAt + 1) ArrivalDrawMs = (clock.Elapsed - drawStart).TotalMilliseconds;
        // Read at the end: until the document is laid out whole its height is an estimate.
        if (shownAt >= 0 && frame == shownAt + 1 + scrollFrames) Lines = (int)viewer.scrollRect!.scrollRange;
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        renderer.Dispose();
        world.Dispose();
        base.UnloadContent();
    }
}
