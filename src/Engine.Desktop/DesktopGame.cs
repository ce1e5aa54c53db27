using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop.Drawing;
using Engine.Desktop.Native;
using Engine.Desktop.Text;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// The window: steps the world every frame, draws its draw list only when something shown changed (or the window
/// was uncovered or resized), and sleeps out the rest of each frame so an idle screen costs next to nothing. A press,
/// a release or a key wakes the loop at once, so input is handled as it arrives rather than at the next frame. Once
/// nothing has changed for a while (nothing shown, nothing playing, nothing held), the loop steps only when the world
/// has work due, an event arrives, or a quarter of a second has passed.
/// Every way out (window close, a quit from the app, SIGTERM, Ctrl+C) goes through <see cref="World.Quit"/>, which saves the store.
/// </summary>
public sealed class DesktopGame : Game
{
    private readonly World world;
    private readonly DesktopSettings settings;
    private readonly TextLayouter layouter;
    private readonly Action start;
    private readonly GraphicsDeviceManager graphics;
    private readonly GamepadMapper gamepad = new();
    private readonly List<DrawItem> drawList = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TimeSpan period;
    private readonly List<PosixSignalRegistration> signals = new();
    private readonly FrameStats stats;
    private readonly IdleHeapTrim heapTrim;
    private List<string>? milestonesDrawn;
    private DrawListRenderer? renderer;
    private TimeSpan lastStep;
    private TimeSpan nextFrame;
    private TimeSpan lastDump = TimeSpan.FromSeconds(-1);
    private long drawnVersion = -1;
    private long dumpedVersion = -1;
    private bool resized;
    private int settleFrames = 10;
    private bool firstFrameReported;
    private bool dumpFailed;
    private string? lastDrawFault;
    private volatile bool quitSignalled;
    private float dpi = 96;
    private int quietFrames;

    /// <summary>Frames without change before the loop slows down.</summary>
    private const int QuietFramesBeforeIdle = 30;

    /// <summary>The shortest gap between steps when a timed wait ends before the next frame.</summary>
    private static readonly TimeSpan MinStep = TimeSpan.FromMilliseconds(4);

    /// <summary>Past a timed wait's end, so the step that wakes for it finds it over (the event wait counts whole milliseconds).</summary>
    private static readonly TimeSpan TimedWaitMargin = TimeSpan.FromMilliseconds(0.5);

    /// <summary>The longest an idle loop sleeps between steps: late enough work from other threads waits no longer.</summary>
    private static readonly TimeSpan IdleStep = TimeSpan.FromSeconds(0.25);

    public DesktopGame(World world, DesktopSettings settings, TextLayouter layouter, Action start)
    {
        this.world = world;
        this.settings = settings;
        this.layouter = layouter;
        this.start = start;
        period = TimeSpan.FromSeconds(1.0 / Math.Max(1, settings.FrameRate));
        stats = new FrameStats(settings.FrameStatsSeconds);
        heapTrim = new IdleHeapTrim(world.Log);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.Width,
            PreferredBackBufferHeight = settings.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        // The loop paces itself (see SleepUntilNextFrame); MonoGame's fixed step spins on 1 ms sleeps.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = settings.Title;
        world.Quitting += Exit;
        Exiting += (_, _) =>
        {
            if (!world.QuitRequested) world.Log.Info("The window was closed.");
            world.Quit();
        };
    }

    /// <summary>
    /// Ends the loop's sleep now, from any thread: work posted to the world from another thread (a command from the
    /// shell, a global hotkey) is taken at once instead of at the next idle step.
    /// </summary>
    public static void Wake() => SdlNative.Wake();

    /// <summary>Brings the window to the front (main thread).</summary>
    public void RaiseWindow() => SdlNative.Raise(Window.Handle);

    /// <summary>Asks for a clean quit from any thread; it takes effect at the next frame.</summary>
    public void RequestQuit() => quitSignalled = true;

    protected override void Initialize()
    {
        base.Initialize();
        if (!SdlInputWatch.Install(world.Input)) world.Log.Error("SDL's event watch is not available: pointer and key input will not reach the app.");
        if (settings.MinWidth > 0 || settings.MinHeight > 0) SdlNative.SetWindowMinimumSize(Window.Handle, settings.MinWidth, settings.MinHeight);
        if (world.Clipboard is MemoryClipboard && SdlNative.HasClipboard) world.Clipboard = new SdlClipboard();
        var displayDpi = SdlNative.DisplayDpi(Window.Handle);
        dpi = settings.Dpi ?? displayDpi ?? 96f;
        var dpiSource = settings.Dpi != null ? "from --dpi" : displayDpi != null ? "from the display" : "the display does not say; assumed";
        Window.ClientSizeChanged += (_, _) => resized = true;
        Window.FileDrop += (_, e) => world.Input.QueueFileDrop(e.Files, SdlNative.PointerInWindow(Window.Handle));
        Activated += (_, _) => world.SetFocus(true);
        Deactivated += (_, _) => world.SetFocus(false);
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(s, c =>
                {
                    c.Cancel = true;
                    quitSignalled = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every OS has these signals; the window's close button still quits cleanly.
            }
        }
        var size = ClientSize();
        world.Screen.Set(size.X, size.Y, dpi);
        world.Log.Info($"Window {size.X}x{size.Y}, density {dpi:0.#} dpi ({dpiSource}).");
        // The screen is built only now, once the world knows the window's real size and density. Its time starts
        // with the build, so a routine that waits from the screen's start (the board's 0.1 s) waits in real time; the
        // first step covers the build, a frame's length, no more.
        var built = clock.Elapsed;
        start();
        lastStep = built;
        nextFrame = clock.Elapsed;
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice, settings.AssetsFolder, layouter, world.Log);
        world.UI.PicturePrefetch = renderer.PrefetchPicture;
        world.UI.PicturePreparer = renderer.PreparePicture;
    }

    private Point ClientSize()
    {
        var b = Window.ClientBounds;
        return new Point(b.Width > 0 ? b.Width : settings.Width, b.Height > 0 ? b.Height : settings.Height);
    }

    protected override void Update(GameTime gameTime)
    {
        var now = clock.Elapsed;
        stats.ReportIfDue(now, world);
        // A stall (a debugger, a swapped-out process) must not jump the game by seconds.
        var seconds = Math.Min((now - lastStep).TotalSeconds, 0.25);
        lastStep = now;
        if (quitSignalled && !world.QuitRequested)
        {
            world.Log.Info("Asked to quit by a signal.");
            world.Quit();
        }
        if (resized)
        {
            resized = false;
            var size = ClientSize();
            if (size.X != graphics.PreferredBackBufferWidth || size.Y != graphics.PreferredBackBufferHeight)
            {
                graphics.PreferredBackBufferWidth = size.X;
                graphics.PreferredBackBufferHeight = size.Y;
                graphics.ApplyChanges();
            }
            if (settings.Dpi == null) dpi = SdlNative.DisplayDpi(Window.Handle) ?? dpi;
            world.Screen.Set(size.X, size.Y, dpi);
            settleFrames = 3;
        }
        gamepad.Poll(world.Input);
        var stepStart = clock.Elapsed;
        world.Step(seconds);
        stats.Stepped(clock.Elapsed - stepStart);
        if (world.QuitRequested)
        {
            SuppressDraw();
            return;
        }
        WriteDumpIfDue(now);
        var quiet = world.Version == drawnVersion && (settings.UiDumpPath == null || world.Version == dumpedVersion) && settleFrames == 0 && !resized
            && world.Audio.PlayingVoices == 0 && !world.Input.GetPrimary() && world.Input.PointerEvents.Count == 0
            && world.Input.KeysDown.Count == 0 && !world.Input.HasPending;
        quietFrames = quiet ? quietFrames + 1 : 0;
        heapTrim.Frame(now, quiet);
        if (SdlInputWatch.TakeExposed()) settleFrames = Math.Max(settleFrames, 1);
        // GL drawables take a new window size lazily, so the first frames after a resize are drawn more than once.
        if (settleFrames > 0) settleFrames--;
        else if (world.Version == drawnVersion)
        {
            SuppressDraw();
            SleepUntilNextFrame();
        }
    }

    private void WriteDumpIfDue(TimeSpan now)
    {
        if (settings.UiDumpPath == null || world.Version == dumpedVersion || now - lastDump < TimeSpan.FromMilliseconds(100)) return;
        dumpedVersion = world.Version;
        lastDump = now;
        try
        {
            UIDump.Write(world, settings.UiDumpPath);
            dumpFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!dumpFailed) world.Log.Error($"UI dump '{settings.UiDumpPath}' cannot be written: {e.Message}");
            dumpFailed = true;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var drawStart = clock.Elapsed;
        milestonesDrawn = world.TakeDrawnMilestones();
        try
        {
            drawList.Clear();
            world.UI.BuildDrawList(drawList);
            renderer!.Render(drawList);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad item spoils one frame, not the app; the same fault is logged once, not sixty times a second.
            var what = e.GetType().FullName + e.Message;
            if (what != lastDrawFault) world.Log.Unhandled(e, "drawing the frame");
            lastDrawFault = what;
        }
        drawnVersion = world.Version;
        stats.Drawn(clock.Elapsed - drawStart);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!firstFrameReported)
        {
            firstFrameReported = true;
            world.Log.Info($"First frame drawn {SinceProcessStart():0} ms after the process started.");
        }
        if (milestonesDrawn is { } drawn)
        {
            milestonesDrawn = null;
            foreach (var what in drawn) world.Log.Info($"{what} {SinceProcessStart():0} ms after the process started.");
        }
        SleepUntilNextFrame();
    }

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private void SleepUntilNextFrame()
    {
        nextFrame += period;
        var now = clock.Elapsed;
        // Behind by more than a frame: start afresh rather than race to catch up.
        if (nextFrame < now - period) nextFrame = now;
        // A release held back because its press came in the same frame is taken in the very next step.
        if (world.Input.HasPending) return;
        var wait = nextFrame - now;
        // A wait for a time that ends before the next frame (the board's 0.1 s) is stepped at its end rather than up
        // to a frame late, and the frames go on from there; never sooner than MinStep after this frame.
        var timed = TimeSpan.FromSeconds(Math.Min(1, world.SecondsUntilTimedWaitEnds())) + TimedWaitMargin;
        if (timed < wait)
        {
            wait = timed < MinStep ? MinStep : timed;
            nextFrame = now + wait;
        }
        if (quietFrames >= QuietFramesBeforeIdle)
        {
            var due = TimeSpan.FromSeconds(Math.Min(IdleStep.TotalSeconds, world.SecondsUntilDue()));
            if (due > wait)
            {
                wait = due;
                nextFrame = now + due;
            }
        }
        if (wait <= TimeSpan.Zero) return;
        // Woken by input: the next step comes now, and the frames go on from here.
        if (SdlNative.WaitForEvent(wait)) nextFrame = clock.Elapsed;
    }

    protected override void UnloadContent()
    {
        SdlInputWatch.Uninstall();
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        renderer?.Dispose();
        renderer = null;
        base.UnloadContent();
    }
}
