using Engine;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Desktop.Text;
using Engine.Logging;
using Engine.Store;
using Engine.Web;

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
            return 0;
        }

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var dataDir = options.DataDir ?? DefaultDataFolder();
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
        return Run(options, assets, dataDir, log);
    }

    private static int Run(CommandLineOptions options, string assets, string dataDir, ILog log)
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
        using var http = new StandardHttpClient(log);
        global::Platform.Services.OnlineServices? services = null;
        var world = new World(new WorldServices
        {
            Log = log,
            Prefs = prefs,
            TextMeasurer = layouter,
            Links = new SystemLinkOpener(log),
            Http = http,
            Audio = DesktopAudio.Create(options.AudioOut, log, outputs.Settings),
        });
        outputs.Watch(world.Audio.Devices);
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
                AppScreens.Register(world, config, services, library, async ct => await chooser.ChooseAsync("Add sounds", ct));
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
