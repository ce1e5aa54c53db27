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

    public PolicyDocumentWindow(int width, int height, string assets, string document, int scrollFrames, bool cold)
    {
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

    /// <summary>Frames after the arrival frame until the document was laid out whole.</summary>
    public int FramesToWhole { get; private set; }

    /// <summary>How far the page scrolls, in pixels.</summary>
    public int Lines { get; private set; }
    public IEnumerable<string> Errors => log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Unhandled).Select(e => e.Message);

    protected override void Initialize()
    {
        layouter = new TextLayouter(new FontLibrary(assets, log));
        world = new World(new WorldServices { Log = log, Prefs = new MemoryPreferenceStore(), TextMeasurer = layouter });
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
        // What the previous frame cost is known only now, at the start of the next one.
        if (frame == ArrivalFrame + 1) ArrivalMs = previous;
        else if (frame > ArrivalFrame + 1 && frame <= ArrivalFrame + 1 + scrollFrames) ScrollMs.Add(previous);
        if (frame == ArrivalFrame + 2 + scrollFrames)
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
        if (frame == ArrivalFrame) viewer.AddContentToViewer(document);
        if (frame > ArrivalFrame && FramesToWhole == 0 && !world.UI.LayoutUnfinished) FramesToWhole = frame - ArrivalFrame;
        if (frame > ArrivalFrame) viewer.scrollRect!.verticalNormalizedPosition = (frame - ArrivalFrame) / (float)scrollFrames;
        var stepStart = clock.Elapsed;
        world.Step(1.0 / 60);
        if (frame == ArrivalFrame) ArrivalStepMs = (clock.Elapsed - stepStart).TotalMilliseconds;
        frame++;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var drawStart = clock.Elapsed;
        drawList.Clear();
        world.UI.BuildDrawList(drawList);
        renderer.Render(drawList);
        if (frame == ArrivalFrame + 1) ArrivalDrawMs = (clock.Elapsed - drawStart).TotalMilliseconds;
        // Read at the end: until the document is laid out whole its height is an estimate.
        if (frame == ArrivalFrame + 1 + scrollFrames) Lines = (int)viewer.scrollRect!.scrollRange;
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        renderer.Dispose();
        world.Dispose();
        base.UnloadContent();
    }
}
