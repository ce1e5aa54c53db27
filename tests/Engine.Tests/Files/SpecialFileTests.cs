using Engine.Files;
using Engine.Logging;
using Engine.Store;
using Engine.Tests.Store;

namespace Engine.Tests.Files;

/// <summary>
/// Every hostile thing in a file's place, for the bounded reader itself, the preference store and the log file: each is
/// refused at once with one message, never read whole and never waited on.
/// </summary>
public class SpecialFileTests
{
    [LinuxTheory]
    [MemberData(nameof(SpecialFile.KindData), MemberType = typeof(SpecialFile))]
    public void The_bounded_reader_refuses_it_without_reading_or_waiting(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("f");
        SpecialFile.Make(kind, path, 4096);
        var e = SpecialFile.WithoutHanging(() => Record.Exception(() => BoundedFile.ReadAllBytes(path, 4096)));
        var refused = Assert.IsType<RefusedFileException>(e);
        Assert.Contains(kind == "oversize" ? "larger than 4096 bytes" : "not a regular file", refused.Reason);
    }

    [LinuxTheory]
    [MemberData(nameof(SpecialFile.KindData), MemberType = typeof(SpecialFile))]
    public void A_hostile_prefs_json_is_set_aside_or_named_once_and_the_run_goes_on(string kind)
    {
        using var dir = new TempFolder();
        SpecialFile.Make(kind, dir.File("prefs.json"), BoundedFile.PreferencesCap);
        File.WriteAllText(dir.File("prefs.json.bak"), "{\"version\":1,\"values\":{\"FavsCount\":{\"int\":3}}}");
        var log = new MemoryLog();

        using (var store = SpecialFile.WithoutHanging(() => new FilePreferenceStore(dir.Path, log)))
        {
            Assert.Equal(3, store.GetInt("FavsCount"));
            store.SetInt("FavsCount", 4);
            store.Save();
        }

        var error = Assert.Single(log.Lines(LogLevel.Error));
        if (kind == "folder")
        {
            // A folder cannot be moved aside as a file would: the run goes on in memory, and that is said once.
            Assert.Contains("is a folder", error);
            Assert.Contains("this run only", error);
            Assert.True(Directory.Exists(dir.File("prefs.json")));
        }
        else
        {
            Assert.Contains("moved aside", error);
            Assert.Contains(dir.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
            // The next start reads the file written in its place.
            using var reopened = new FilePreferenceStore(dir.Path, new MemoryLog());
            Assert.Equal(4, reopened.GetInt("FavsCount"));
        }
    }
}
