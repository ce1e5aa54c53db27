using System.Text.Json;
using Engine.Headless;
using Engine.Store;

namespace Engine.Tests.Store;

/// <summary>A background save sees the store only between two frames, never inside a frame's run of writes.</summary>
public class StoreUpdateTests
{
    /// <summary>Rewrites a list as a favourites save does, with a pause between its count and its last entry that outlasts the background flush's delay.</summary>
    private sealed class SlowListWriter : Component
    {
        public int rounds;
        public List<(int count, int entries)> seenOnDisk = new();
        public string file = "";

        protected internal override void Update()
        {
            if (rounds == 0) return;
            rounds--;
            var prefs = World.Prefs;
            var n = prefs.GetInt("FavsCount") + 1;
            prefs.SetInt("FavsCount", n);
            for (var i = 0; i < n - 1; i++) prefs.SetString("favsList_" + i, "s" + i);
            Thread.Sleep(700);
            seenOnDisk.Add(OnDisk(file));
            prefs.SetString("favsList_" + (n - 1), "s" + (n - 1));
        }
    }

    private static (int count, int entries) OnDisk(string file)
    {
        if (!File.Exists(file)) return (0, 0);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var values = doc.RootElement.GetProperty("values");
        var count = values.TryGetProperty("FavsCount", out var c) ? c.GetProperty("int").GetInt32() : 0;
        var entries = values.EnumerateObject().Count(p => p.Name.StartsWith("favsList_", StringComparison.Ordinal));
        return (count, entries);
    }

    [Fact]
    public void A_background_save_never_holds_half_of_a_frames_writes()
    {
        using var dir = new TempFolder();
        using var store = new FilePreferenceStore(dir.Path, new MemoryLog());
        using var host = new HeadlessHost(prefs: store);
        var writer = host.World.CreateObject("writer").AddComponent<SlowListWriter>();
        writer.file = dir.File(FilePreferenceStore.FileName);
        writer.rounds = 3;
        host.Step(4);

        // Inside each frame the disk holds a whole earlier frame's list, never a count without its entries. Which earlier
        // frame depends on whether the background flush got in between two frames, which a loaded machine decides.
        Assert.Equal(3, writer.seenOnDisk.Count);
        for (var frame = 0; frame < 3; frame++)
        {
            var (count, entries) = writer.seenOnDisk[frame];
            Assert.Equal(count, entries);
            Assert.InRange(count, frame == 0 ? 0 : writer.seenOnDisk[frame - 1].count, frame);
        }
        store.Save();
        Assert.Equal((3, 3), OnDisk(writer.file));
    }

    [Fact]
    public void A_save_inside_a_frame_and_the_background_flush_do_not_wait_on_each_other()
    {
        using var dir = new TempFolder();
        using var store = new FilePreferenceStore(dir.Path, new MemoryLog());
        store.BeginUpdate();
        store.SetInt("a", 1);
        // The background flush is due now and waits for the update to end; a save from inside the update still goes through.
        Thread.Sleep(600);
        store.Save();
        store.EndUpdate();
        Thread.Sleep(600);
        using var reopened = new FilePreferenceStore(dir.Path, new MemoryLog());
        Assert.Equal(1, reopened.GetInt("a"));
    }
}
