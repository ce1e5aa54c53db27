using Engine.Audio;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Engine.Files;
using Engine.Logging;
using Engine.Store;
using Engine.Tests.Store;
using Engine.Web;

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
        // An endless device gives more than the cap; the rest are refused before a byte is read.
        Assert.Contains(kind is "oversize" or "link to /dev/zero" or "link to /dev/urandom" ? "larger than 4096 bytes" : "not a regular file", refused.Reason);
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
            Assert.Empty(log.Lines(LogLevel.Warning));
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

    public static TheoryData<string, string> ReadersAndKinds() => SpecialFile.InEvery("picture", "font", "clip", "document link");

    [LinuxTheory]
    [MemberData(nameof(ReadersAndKinds))]
    public void Every_reader_of_an_asset_refuses_it_with_its_own_error(string reader, string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("thing");
        var cap = reader switch { "picture" => BoundedFile.PictureCap, "font" => BoundedFile.FontCap, "clip" => BoundedFile.ClipCap, _ => StandardHttpClient.MaxBodyBytes };
        SpecialFile.Make(kind, path, cap);
        SpecialFile.WithoutHanging(() =>
        {
            switch (reader)
            {
                case "picture":
                    Assert.Contains("cannot be loaded", DecodedPicture.Load(path, dir.Path).Error);
                    break;
                case "font":
                    Assert.Null(FontFace.Load(path));
                    break;
                case "clip":
                    using (var audio = new AudioSystem(new NullAudioOutput()))
                        Assert.Throws<AudioClipLoadException>(() => audio.LoadClip(path));
                    break;
                default:
                    using (var http = new StandardHttpClient(new MemoryLog()))
                        Assert.False(http.GetAsync(new Uri(path).AbsoluteUri).GetAwaiter().GetResult().Succeeded);
                    break;
            }
            return 0;
        });
    }
}
