using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using SoundBoard;

namespace Bench;

/// <summary>
/// A library of N sounds (10,000 by default) on the headless host at 1920x1080, the app's own screens and library
/// code without a GPU: reading library.json, the My sounds tab's first build, one search keystroke to the filtered
/// grid laid out, and the slowest step while scrolling the grid from top to bottom (with the steps' spread and the
/// collections during it). What drawing adds is the window probe's (library-window).
/// </summary>
public sealed class LibraryBoardBench : IBenchCommand
{
    public string Name => "library-board";
    public string Description => "a 10,000-sound library on the headless host at 1920x1080: load, My sounds, a search keystroke, the slowest scroll step [--sounds N]";

    public int Run(string[] args)
    {
        var count = args.Length == 2 && args[0] == "--sounds" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        var root = Directory.CreateTempSubdirectory("sb-bench-board-");
        try
        {
            var data = Path.Combine(root.FullName, "data");
            Directory.CreateDirectory(data);
            LibraryFixtureMaker.Make(data, count);
            var log = new MemoryLog();
            var watch = Stopwatch.StartNew();
            using var store = new LibraryStore(data, log);
            var loadMs = watch.Elapsed.TotalMilliseconds;
            if (store.Count != count) throw new InvalidOperationException($"{store.Count} sounds loaded of {count}");

            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
            using var host = new HeadlessHost(1920, 1080, 96, prefs: prefs);
            var config = new AppConfig();
            var clips = new Dictionary<string, AudioClip>();
            for (var i = 0; i < 33; i++)
            {
                config.sounds["s" + i] = new SoundEntry { title = "Sound " + i, icon = "icons/x.png", clip = "x.ogg" };
                clips["s" + i] = new AudioClip("s" + i, new float[4800], 1, 48000);
            }
            config.buttons1 = config.sounds.Keys.ToList();
            MainScreen.Register(host.World, config, new ClipLibrary(host.World, clips), library: store);
            host.LoadScreen(ScreenNames.Main);
            host.Run(0.2);

            var tabs = host.World.Find("Canvas")!.GetComponent<LibraryTabs>()!;
            watch.Restart();
            tabs.Select(LibraryTabs.MySoundsTab);
            host.Step();
            var tabMs = watch.Elapsed.TotalMilliseconds;

            // Warm the search's first run (its folding of the titles happens once per tab), then time keystrokes.
            host.PressKey(Key.F, KeyModifiers.Control);
            host.TypeText("a");
            host.PressKey(Key.RemoteBack);
            var keystrokes = new List<double>();
            foreach (var c in "bell 12")
            {
                watch.Restart();
                host.TypeText(c.ToString());
                keystrokes.Add(watch.Elapsed.TotalMilliseconds);
            }
            host.PressKey(Key.Back);
            host.Step(2);

            var scroll = host.World.Find("libraryScroll")!.GetComponent<Engine.UI.ScrollRect>()!;
            // The window collects start-up's garbage once it has settled (its idle trim), before a user's first
            // scroll; without this, that collection would fall into the scroll here.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var worst = 0.0;
            var steps = 0;
            var times = new List<double>();
            var collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            while (scroll.verticalNormalizedPosition < 1 && steps < 100_000)
            {
                watch.Restart();
                scroll.ScrollBy(200);
                host.Step();
                var ms = watch.Elapsed.TotalMilliseconds;
                times.Add(ms);
                worst = Math.Max(worst, ms);
                steps++;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            collections = (GC.CollectionCount(0) - collections.Item1, GC.CollectionCount(1) - collections.Item2, GC.CollectionCount(2) - collections.Item3);
            times.Sort();
            GC.Collect();
            Console.WriteLine(FormattableString.Invariant($"{count:N0} sounds: library.json read in {loadMs:0.0} ms; My sounds built in {tabMs:0.0} ms"));
            Console.WriteLine(FormattableString.Invariant($"search keystroke to the filtered grid laid out: median {ProcessProbe.Median(keystrokes):0.00} ms, worst {keystrokes.Max():0.00} ms"));
            Console.WriteLine(FormattableString.Invariant($"scrolling top to bottom in {steps:N0} steps of 200 px: slowest step {worst:0.00} ms; managed heap {GC.GetTotalMemory(true) / 1048576.0:0.0} MiB"));
            Console.WriteLine(FormattableString.Invariant(
                $"scroll steps: median {times[times.Count / 2]:0.00} ms, 99th percentile {times[(int)(times.Count * 0.99)]:0.00} ms, 99.9th {times[(int)(times.Count * 0.999)]:0.00} ms; the main thread allocated {allocated / (double)steps / 1024:0.0} KiB a step; collections gen0 {collections.Item1}, gen1 {collections.Item2}, gen2 {collections.Item3}"));
            return 0;
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
