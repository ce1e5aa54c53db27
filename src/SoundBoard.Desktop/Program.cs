using Engine;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Desktop.Text;
using Engine.Logging;
using Engine.Store;
using Engine.Web;
using Platform.Hotkeys;
using Platform.Remote;

namespace SoundBoard.Desktop;

/// <summary>Start-up: options, data folder, log, config, the world and its screens, then the window until quit.</summary>
public static class Program
{
    public const string DataFolderName = "KestroSoundBoard";
    public const string LogFileName = "soundboard.log";

    public static int Main(string[] args)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLineOptions.Usage);
            Console.Out.WriteLine(RemoteCommand.Usage);
            return 0;
        }
        RemoteCommand? command = null;
        if (options.Command != null && (command = RemoteCommand.Parse(options.Command, out var commandError)) == null)
        {
            Console.Error.WriteLine($"error: {commandError}");
            Console.Error.WriteLine("Run with --help to see the commands.");
            return 2;
        }

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var dataDir = options.DataDir ?? DefaultDataFolder();
        // A board already running for this data folder takes the command (a plain start asks it to show itself); this
        // comes before anything of the window is loaded, so a command from the shell costs little.
        var endpoint = CommandEndpoint.For(dataDir, options.DataDir == null, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));
        InstanceLock? instance = null;
        if (endpoint != null)
        {
            if (HandOver(endpoint, options.Command, command, out instance) is { } status) return status;
        }
        using var _ = instance;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: data folder '{dataDir}' cannot be created: {e.Message}");
            return 2;
        }
        using var log = new FileLog(Path.Combine(dataDir, LogFileName));
        log.Info($"Data folder '{Path.GetFullPath(dataDir)}'.");
        if (options.SizeNotice != null) log.Warning(options.SizeNotice);
        return Run(options, assets, dataDir, log, endpoint);
    }

    /// <summary>How long a command may wait for the running board's answer.</summary>
    private static readonly TimeSpan ReplyTime = TimeSpan.FromSeconds(15);

    /// <summary>How long a start waits for another start that holds the instance lock to open its socket.</summary>
    private static readonly TimeSpan RivalStartTime = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Hands the command (or, without one, "show") to the board of <paramref name="endpoint"/>: its exit status when
    /// a board took it or none can; null when this process is to become the board, holding <paramref name="instance"/>.
    /// </summary>
    private static int? HandOver(CommandEndpoint endpoint, IReadOnlyList<string>? words, RemoteCommand? command, out InstanceLock? instance)
    {
        instance = null;
        // The board runs elsewhere: the files to add are named from here.
        var sent = command?.Verb == RemoteVerb.Add ? ["add", .. command.Files!.Select(Path.GetFullPath)] : words ?? ["show"];
        var startsBoard = command == null || command.Verb == RemoteVerb.Play;
        var reply = CommandClient.TrySend(endpoint, sent, ReplyTime);
        if (reply == null && startsBoard)
        {
            // The lock may sit in the data folder, which a first start has yet to make.
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(endpoint.LockPath)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: '{Path.GetDirectoryName(endpoint.LockPath)}' cannot be created: {e.Message}");
                return CommandStatus.BadUse;
            }
        }
        // A start that holds the lock is becoming the board: any command waits for its socket rather than hear that
        // no board runs.
        if (reply == null && !startsBoard && File.Exists(endpoint.LockPath))
        {
            using var free = InstanceLock.TryTake(endpoint.LockPath);
            if (free == null) reply = WaitForRival(endpoint, sent, ref instance, takeLock: false);
        }
        if (reply == null && startsBoard && (instance = InstanceLock.TryTake(endpoint.LockPath)) == null)
            reply = WaitForRival(endpoint, sent, ref instance, takeLock: true);
        if (reply != null)
        {
            instance?.Dispose();
            instance = null;
            var text = reply.Text.Length == 0 || reply.Text.EndsWith('\n') ? reply.Text : reply.Text + "\n";
            // The answer is UTF-8 bytes on the raw stream: Console.Out would look up the terminal's charset, whose
            // first culture lookup loads ICU, milliseconds of a command's round trip.
            if (text.Length > 0)
            {
                using var stream = reply.Status == CommandStatus.Done ? Console.OpenStandardOutput() : Console.OpenStandardError();
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
            return reply.Status;
        }
        if (startsBoard) return null;
        Console.Error.WriteLine("No board is running. Start one (SoundBoard.Desktop, or SoundBoard.Desktop play NAME).");
        return CommandStatus.NoBoard;
    }

    /// <summary>
    /// Another start holds the lock: it is becoming the board, and its socket opens before its window does. Sends to it
    /// once it listens; with <paramref name="takeLock"/>, takes the lock instead when that start gave up.
    /// </summary>
    private static CommandReply? WaitForRival(CommandEndpoint endpoint, IReadOnlyList<string> sent, ref InstanceLock? instance, bool takeLock)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        CommandReply? reply = null;
        while (reply == null && waited.Elapsed < RivalStartTime)
        {
            if (takeLock && (instance = InstanceLock.TryTake(endpoint.LockPath)) != null) return null;
            if (!takeLock && File.Exists(endpoint.LockPath))
            {
                using var free = InstanceLock.TryTake(endpoint.LockPath);
                if (free != null) break;
            }
            Thread.Sleep(20);
            reply = CommandClient.TrySend(endpoint, sent, ReplyTime);
        }
        return reply ?? (takeLock || waited.Elapsed >= RivalStartTime
            ? new CommandReply(CommandStatus.NoBoard, $"Another start holds '{endpoint.LockPath}' but no board answers on '{endpoint.SocketPath}'.")
            : null);
    }

    private static int Run(CommandLineOptions options, string assets, string dataDir, ILog log, CommandEndpoint? endpoint)
    {
        var configPath = options.ConfigPath ?? Path.Combine(assets, "config.json");
        // The config is read on a worker while the fonts load and the window is made: the first run of its reader
        // compiles for a twentieth of a second. Nothing is shown before it is in, and its faults still stop the start.
        var configLoad = Task.Run(() => AppConfig.Load(configPath));

        // The fonts load on another worker while the preference store is read.
        var fontsLoad = Task.Run(() => new FontLibrary(assets, log));
        // The sound library is read on a worker too; a large one is tens of milliseconds of JSON.
        var libraryLoad = Task.Run(() => new LibraryStore(dataDir, log));
        using var prefs = new FilePreferenceStore(dataDir, log);
        FontLibrary fonts;
        try
        {
            fonts = fontsLoad.GetAwaiter().GetResult();
        }
        catch (FileNotFoundException e)
        {
            if (!ConfigRead(configLoad, log, out _)) return 2;
            log.Error(e.Message);
            return 2;
        }
        var layouter = new TextLayouter(fonts);
        var outputs = SoundBoard.AudioOutputsSetup.Prepare(prefs, DesktopAudio.IsDeviceOption(options.AudioOut), log);
        // Outputs whose devices are the sound server's sinks play on streams of its own, where libpulse is there.
        using var playback = DesktopAudio.IsDeviceOption(options.AudioOut)
            ? global::Platform.SoundServer.PulsePlayback.TryCreate(SoundBoard.AudioOutputsSetup.ClientName, out _)
            : null;
        using var http = new StandardHttpClient(log);
        global::Platform.Services.OnlineServices? services = null;
        HotkeyService? hotkeys = null;
        var world = new World(new WorldServices
        {
            Log = log,
            Prefs = prefs,
            TextMeasurer = layouter,
            Links = new SystemLinkOpener(log),
            Http = http,
            Audio = DesktopAudio.Create(options.AudioOut, log, outputs.Settings, playback),
        });
        outputs.Watch(world.Audio.Devices);
        var commands = new RemoteCommandPost(world, DesktopGame.Wake);
        IDisposable? server = null;
        try
        {
            var settings = new DesktopSettings
            {
                Width = options.Width,
                Height = options.Height,
                MinWidth = CommandLineOptions.MinWidth,
                MinHeight = CommandLineOptions.MinHeight,
                Dpi = options.Dpi,
                AssetsFolder = assets,
                UiDumpPath = options.UiDumpPath,
                FrameStatsSeconds = double.TryParse(Environment.GetEnvironmentVariable("SOUNDBOARD_FRAME_STATS"), System.Globalization.CultureInfo.InvariantCulture, out var every) && every > 0 ? every : null,
            };
            try
            {
                using var game = new DesktopGame(world, settings, layouter, () => world.LoadScreen(options.Screen));
                if (!ConfigRead(configLoad, log, out var config)) return 2;
                services = OnlineServicesSetup.Create(config, log, dataDir);
                var library = libraryLoad.GetAwaiter().GetResult();
                var chooser = new global::Platform.Portals.FileChooser(log);
                var clips = AppScreens.Register(world, config, services, library, async ct => await chooser.ChooseAsync("Add sounds", ct));
                commands.Board = new BoardRemote(world, config, clips, new HotkeyBindings(prefs, log), game.RaiseWindow, library);
                hotkeys = new HotkeyService(world, commands.Board, GlobalHotkeys.Start(prefs.GetInt(HotkeyService.GrabKey, 0) == 1, log), DesktopGame.Wake,
                    grab => GlobalHotkeys.Start(grab, log));
                commands.Board.Hotkeys = hotkeys;
                // Listening once the board is built: a start racing this one waits for the socket (this process
                // holds the instance lock), and one that fails before it lets the next start become the board.
                if (endpoint != null)
                    server = OperatingSystem.IsWindows()
                        ? CommandPipeServer.Start(endpoint.PipeName, commands.Handle, log)
                        : CommandServer.Start(endpoint.SocketPath, commands.Handle, log);
                // The command this start was given (play NAME) is carried out once the board is built.
                if (options.Command != null)
                {
                    var words = options.Command;
                    // Its sender is this process's shell, so what did not happen is said there as well as in the log.
                    _ = commands.Handle(words).ContinueWith(t =>
                    {
                        if (t.Result.Status == CommandStatus.Done) return;
                        log.Warning($"'{string.Join(' ', words)}': {t.Result.Text}");
                        Console.Error.WriteLine(t.Result.Text);
                    }, TaskScheduler.Default);
                }
                if (!world.Screens.Contains(options.Screen))
                {
                    log.Error($"There is no screen named '{options.Screen}'. Known screens: {string.Join(", ", world.Screens.Names)}.");
                    return 2;
                }
                game.Run();
            }
            catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
            {
                // A config that cannot be read is the first thing to tell, window or not.
                if (!ConfigRead(configLoad, log, out _)) return 2;
                log.Error($"The window cannot be opened: {e.Message}");
                world.Quit();
                return 1;
            }
            // Whatever ended the loop, the store is saved before the process goes.
            world.Quit();
            log.Info("Quit.");
            return 0;
        }
        finally
        {
            server?.Dispose();
            hotkeys?.Dispose();
            world.Dispose();
            // After the devices closed: nothing plays into the virtual microphone any more.
            outputs.Dispose();
            services?.Dispose();
        }
    }

    /// <summary>The config read on the worker; false (its fault logged) when it cannot be read.</summary>
    private static bool ConfigRead(Task<AppConfig> load, ILog log, out AppConfig config)
    {
        try
        {
            config = load.GetAwaiter().GetResult();
            return true;
        }
        catch (InvalidDataException e)
        {
            log.Error(e.Message);
            config = null!;
            return false;
        }
    }

    /// <summary>The per-user config folder of the OS (on Linux $XDG_CONFIG_HOME or ~/.config) with the app's own folder in it.</summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, DataFolderName);
    }
}
