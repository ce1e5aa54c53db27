/*
 * Runs the preference store against real folders and judges it by reopening, by the names and
 * bytes of the files left behind, and by the lines in a MemoryLog. Changes are held in memory and
 * reach prefs.json through Save, a background flush or disposal, while the file they replace stays
 * as prefs.json.bak. Several tests therefore close the store before they look at the folder. Tests
 * of damage or failing disks lay out files, links or folders by hand, then check which values the
 * store falls back to. ReadFile parses a file without going through a store, so the result on disk
 * is checked apart from the store's own loading.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Engine.Store;

namespace Engine.Tests.Store;

public class FilePreferenceStoreTests
{
    /// <summary>
    /// Each text is stored under "s" and its index, and s1 is looked up by name later, so the order
    /// matters. UTF-8 cannot encode a lone surrogate, so those cases come back only if the file
    /// holds them escaped.
    /// </summary>
    private static readonly string[] texts =
    [
        "", "boing", "a|b|c", "line\nnext\r\nlast", "nul\0inside", "tab\tquote\"back\\slash", "é ü ß 日本語 😀 \u2028",
        "lone \uD800 high", "lone \uDC00 low", "\uDC00 lone low first", "\u007F\u0001", "{\"int\": 1}",
    ];

    /// <summary>
    /// Stored under "f" and the index. The test below relies on f0 being 0.5 and f3 being NaN, so
    /// add new values at the end.
    /// </summary>
    private static readonly float[] floats =
        [0.5f, -0f, 0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, float.MinValue, 1f / 3f, -123.456f];

    [Fact]
    public void Every_kind_survives_a_reopen_exactly()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        using (var store = new FilePreferenceStore(dir.Path, log))
        {
            store.SetInt("FavsCount", 2);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
            for (var i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
            // Keys go through the same escaping as values, so one awkward key is tried as well.
            store.SetString("key with \n newline \0 and \uD800", "v");
            store.Save();
        }

        using var reopened = new FilePreferenceStore(dir.Path, log);
        Assert.Equal(2, reopened.GetInt("FavsCount"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // Bits are compared because -0 and 0 count as equal as floats. The default of 99 is not in
        // the table, so a lost key cannot pass for a stored value.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 99f)));
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString("s" + i, "missing"));
        Assert.Equal("v", reopened.GetString("key with \n newline \0 and \uD800"));
        // Both stores share this log, so neither the writing nor the reopening may report an
        // error.
        Assert.Empty(log.Lines(LogLevel.Error));

        // The file is ordinary JSON that other tools read, with each value's kind named.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("prefs.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(2, values.GetProperty("FavsCount").GetProperty("int").GetInt32());
        Assert.Equal("boing", values.GetProperty("s1").GetProperty("string").GetString());
        Assert.Equal(0.5f, values.GetProperty("f0").GetProperty("float").GetSingle());
        // JSON has no number for NaN, so it is kept as text under the same "float" kind.
        Assert.Equal("NaN", values.GetProperty("f3").GetProperty("float").GetString());
    }

    [Fact]
    public void Writes_racing_the_background_flush_all_arrive()
    {
        using var dir = new TempFolder();
        // Save is never called: whatever the background flush has not taken by the end of the loop
        // must be written by disposal.
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
            for (var i = 0; i < 20000; i++)
            {
                store.SetInt("n", i);
                store.SetString("k" + (i % 50), "v" + i);
            }
        }
        using var reopened = new FilePreferenceStore(dir.Path, new MemoryLog());
        // The last round is i = 19999, and 19999 % 50 = 49, so k49 receives the very last write. A
        // change lost between a flush and the disposal would leave an older number in one of these
        // two.
        Assert.Equal(19999, reopened.GetInt("n"));
        Assert.Equal("v19999", reopened.GetString("k49"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        using var dir = new TempFolder();
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
            store.SetInt("a", 1);
            store.Save();
            store.SetInt("a", 2);
            store.Save();
            Assert.Equal(2, store.SaveCount);
        }
        Assert.Equal(["prefs.json", "prefs.json.bak"], dir.Names());
        // The backup is one save behind: the second save moved the file holding 1 aside. Disposal
        // must not write again when nothing changed, or the backup would hold 2 as well.
        Assert.Equal(1, ReadFile(dir.File("prefs.json.bak"))["a"].Int);
        Assert.Equal(2, ReadFile(dir.File("prefs.json"))["a"].Int);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_in_the_middle_of_a_save_loses_nothing_that_was_saved(bool primaryTruncated)
    {
        using var dir = new TempFolder();
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
            // Two saves put "boing" in the backup and "honk" in prefs.json, so the value read
            // after the crash tells which file was loaded.
            store.SetString("favsList_0", "boing");
            store.Save();
            store.SetString("favsList_0", "honk");
            store.Save();
        }
        // The crash left the next save half-written in the temp file; with a file system that reorders writes the
        // renamed file itself may be cut short too.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\n  \"version\": 1,\n  \"values\": {\n    \"favsList_0\": { \"string\": \"qu");
        if (primaryTruncated)
        {
            // Half of the file is no longer complete JSON, so the store has to refuse it and turn
            // to the backup.
            var bytes = File.ReadAllBytes(dir.File("prefs.json"));
            File.WriteAllBytes(dir.File("prefs.json"), bytes[..(bytes.Length / 2)]);
        }

        var log = new MemoryLog();
        using var reopened = new FilePreferenceStore(dir.Path, log);
        Assert.Equal(primaryTruncated ? "boing" : "honk", reopened.GetString("favsList_0"));
        // Opening clears the leftover temporary file, and its half-written value is never loaded.
        Assert.DoesNotContain("prefs.json.tmp", dir.Names());
        // A leftover temporary file is no error by itself; only the cut prefs.json is reported.
        Assert.Equal(primaryTruncated ? 1 : 0, log.Lines(LogLevel.Error).Count());
    }

    /// <summary>
    /// Gives each kind of damage twice, with and without a good backup beside it: 19 cases make 38
    /// rows. The cases run from bytes that are not JSON to well-formed JSON that breaks the
    /// format's rules on version, kinds or ranges. The store must refuse the whole file in each
    /// case and not keep the parts it could read.
    /// </summary>
    public static TheoryData<string, byte[], bool> Damaged()
    {
        // Cutting 9 bytes from the end removes int":7}}} and leaves the text ending just inside
        // the quote that opens the kind's name. Among the cases below, 4294967296 is 2 to the
        // power 32, which would wrap to 0 if it were squeezed into an int.
        var good = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"FavsCount\":{\"int\":7}}}");
        var cases = new (string, byte[])[]
        {
            ("empty", []),
            ("truncated", good[..(good.Length - 9)]),
            ("NUL-filled", new byte[4096]),
            ("not JSON", "FavsCount=7\n"u8.ToArray()),
            ("binary", [0xFF, 0xFE, 0x00, 0x80, 0x7B]),
            ("an array", "[1,2,3]"u8.ToArray()),
            ("no values", "{\"version\":1}"u8.ToArray()),
            ("no version", "{\"values\":{}}"u8.ToArray()),
            ("a later version", "{\"version\":2,\"values\":{}}"u8.ToArray()),
            ("values not an object", "{\"version\":1,\"values\":[]}"u8.ToArray()),
            ("a bare value", "{\"version\":1,\"values\":{\"a\":3}}"u8.ToArray()),
            ("an int as text", "{\"version\":1,\"values\":{\"a\":{\"int\":\"3\"}}}"u8.ToArray()),
            ("a fractional int", "{\"version\":1,\"values\":{\"a\":{\"int\":3.5}}}"u8.ToArray()),
            ("an int too large", "{\"version\":1,\"values\":{\"a\":{\"int\":4294967296}}}"u8.ToArray()),
            ("a float as other text", "{\"version\":1,\"values\":{\"a\":{\"float\":\"half\"}}}"u8.ToArray()),
            ("a string as number", "{\"version\":1,\"values\":{\"a\":{\"string\":5}}}"u8.ToArray()),
            ("an unknown kind", "{\"version\":1,\"values\":{\"a\":{\"bool\":true}}}"u8.ToArray()),
            ("two kinds", "{\"version\":1,\"values\":{\"a\":{\"int\":1,\"string\":\"x\"}}}"u8.ToArray()),
            ("trailing text", "{\"version\":1,\"values\":{}} {}"u8.ToArray()),
        };
        var data = new TheoryData<string, byte[], bool>();
        foreach (var (name, bytes) in cases)
        {
            // True means that a good backup lies beside the damaged file.
            data.Add(name, bytes, true);
            data.Add(name, bytes, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_and_the_backup_loaded(string damage, byte[] bytes, bool withBackup)
    {
        // The name only labels the case in the test results.
        _ = damage;
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("prefs.json"), bytes);
        // The backup holds 3, a number none of the damaged files has for FavsCount, so reading 3
        // proves where it came from.
        if (withBackup) File.WriteAllText(dir.File("prefs.json.bak"), "{\"version\":1,\"values\":{\"FavsCount\":{\"int\":3}}}");

        var log = new MemoryLog();
        string error;
        using (var store = new FilePreferenceStore(dir.Path, log))
        {
            Assert.Equal(withBackup ? 3 : 0, store.GetInt("FavsCount"));
            // Counting the values shows that nothing from the damaged file was mixed in with the
            // backup's.
            Assert.Equal(withBackup ? 1 : 0, store.Snapshot().Count);
            // One error is expected whether or not there is a backup: a backup that was never
            // there is not a second fault.
            error = Assert.Single(log.Lines(LogLevel.Error));
            Assert.Contains("prefs.json", error);
            // The file was there, so nothing says it is missing; a backup that stood in for it is said.
            Assert.Empty(log.Lines(LogLevel.Warning));
            // Falling back to the backup is told as information, and only when there was one to
            // load.
            Assert.Equal(withBackup ? 1 : 0, log.Lines(LogLevel.Info).Count(l => l.Contains("prefs.json.bak", StringComparison.Ordinal)));
            // After the recovery the store must write as usual: 4 goes out through Save, and 5 is
            // left to the flush or to disposal.
            store.SetInt("FavsCount", 4);
            store.Save();
            store.SetInt("FavsCount", 5);
        }

        var aside = Assert.Single(dir.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.Matches(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        // The error says where the damaged file went.
        Assert.Contains(dir.File(aside), error);
        // The damaged file is kept byte for byte, so its contents can still be looked into or
        // rescued by hand.
        Assert.Equal(bytes, File.ReadAllBytes(dir.File(aside)));
        Assert.Equal(5, ReadFile(dir.File("prefs.json"))["FavsCount"].Int);
    }

    [Fact]
    public void A_damaged_file_never_takes_the_place_of_one_set_aside_before()
    {
        using var dir = new TempFolder();
        // Files set aside earlier under the names this second and the next would give.
        var now = DateTime.UtcNow;
        // The offsets are -1, 0, 1 and 2 seconds. If now is 12:00:05, the names for :04 to :07 are
        // taken, so the store meets a used name even if the second turns before it opens.
        var earlier = Enumerable.Range(-1, 4)
            .Select(s => $"prefs.json.corrupt-{now.AddSeconds(s):yyyyMMdd'T'HHmmss'Z'}")
            .ToDictionary(n => n, n => Encoding.UTF8.GetBytes("damaged earlier: " + n));
        foreach (var (name, bytes) in earlier) File.WriteAllBytes(dir.File(name), bytes);
        File.WriteAllText(dir.File("prefs.json"), "{ damaged now");

        // Opening alone moves the damaged file aside. The body is empty because no change is
        // needed for that.
        using (new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
        }

        foreach (var (name, bytes) in earlier) Assert.Equal(bytes, File.ReadAllBytes(dir.File(name)));
        // Leaving out the names made above singles out the file that the store itself set aside.
        var aside = Assert.Single(dir.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal) && !earlier.ContainsKey(n));
        Assert.Equal("{ damaged now", File.ReadAllText(dir.File(aside)));
        // The second file of a second is numbered from 2.
        Assert.Matches(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z-2$", aside);
    }

    [Fact]
    public void A_damaged_backup_is_moved_aside_too_and_the_store_starts_empty()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), "{");
        // An empty backup counts as damaged, not as missing, so it is moved aside and reported
        // like the main file.
        File.WriteAllText(dir.File("prefs.json.bak"), "");
        var log = new MemoryLog();
        using (var store = new FilePreferenceStore(dir.Path, log))
            Assert.Empty(store.Snapshot());
        // One error for each of the two files.
        Assert.Equal(2, log.Lines(LogLevel.Error).Count());
        Assert.Contains(dir.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.Contains(dir.Names(), n => n.StartsWith("prefs.json.bak.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_beside_a_good_backup_loads_the_backup()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json.bak"), "{\"version\":1,\"values\":{\"privacyAccepted\":{\"int\":1}}}");
        var log = new MemoryLog();
        using var store = new FilePreferenceStore(dir.Path, log);
        Assert.Equal(1, store.GetInt("privacyAccepted"));
        // With a good backup, a missing main file is a warning and not an error, since there is
        // nothing damaged to set aside.
        Assert.Contains("missing", Assert.Single(log.Lines(LogLevel.Warning)));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_write_reaches_the_disk_by_itself_shortly_after()
    {
        using var dir = new TempFolder();
        using var store = new FilePreferenceStore(dir.Path, new MemoryLog());
        // Each change in turn, and what the file holds once it has arrived: a later change comes after an earlier one
        // was flushed, so each needs a flush of its own.
        var changes = new (string change, Action apply, Func<Dictionary<string, PreferenceValue>, bool> arrived)[]
        {
            ("a write", () => store.SetInt("ConsentSet", 1), v => v.TryGetValue("ConsentSet", out var c) && c.Int == 1),
            ("a later write", () => store.SetInt("ConsentSet", 2), v => v.TryGetValue("ConsentSet", out var c) && c.Int == 2),
            ("a second key", () => store.SetString("favsList_0", "boing"), v => v.ContainsKey("favsList_0") && v.ContainsKey("ConsentSet")),
            ("a deleted key", () => store.DeleteKey("ConsentSet"), v => v.ContainsKey("favsList_0") && !v.ContainsKey("ConsentSet")),
            ("every key deleted", store.DeleteAll, v => v.Count == 0),
        };
        // The changes build on each other in one store, so their order matters: the second key is
        // expected beside ConsentSet, which the next step then deletes.
        foreach (var (change, apply, arrived) in changes)
        {
            apply();
            // The flush is due within a second; the bound is generous for a loaded machine.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The file's existence is checked first because ReadFile gives an empty dictionary for
            // a missing file, which would meet the "every key deleted" condition without any
            // write.
            while (!(File.Exists(dir.File("prefs.json")) && arrived(ReadFile(dir.File("prefs.json")))))
            {
                Assert.True(DateTime.UtcNow < deadline, $"{change} never reached prefs.json");
                Thread.Sleep(50);
            }
        }
        // Save was never called, so a count of 0 shows that the background flush did the writing
        // and is not counted as a save.
        Assert.Equal(0, store.SaveCount);
    }

    [Fact]
    public void A_steady_stream_of_writes_still_reaches_the_disk_while_it_goes_on()
    {
        using var dir = new TempFolder();
        using var store = new FilePreferenceStore(dir.Path, new MemoryLog());
        // A write every 25 ms, each well inside the flush delay of the one before, until the file holds one of them.
        // The stream never pauses, so a flush that waited for a pause would never come; 20 s bounds that case.
        var file = dir.File("prefs.json");
        var end = DateTime.UtcNow.AddSeconds(20);
        var reached = false;
        for (var i = 0; !reached && DateTime.UtcNow < end; i++)
        {
            // The value differs each time, because setting a key to the value it already has is no
            // change and would not keep the stream going.
            store.SetInt("volumeStep", i);
            Thread.Sleep(25);
            // ReadFile gives an empty dictionary until the file exists, so the loop simply carries
            // on until then.
            reached = ReadFile(file).ContainsKey("volumeStep");
        }
        Assert.True(reached, "nothing reached prefs.json while the writes went on");
        Assert.Equal(0, store.SaveCount);
    }

    [Fact]
    public void A_data_folder_that_does_not_exist_yet_is_made()
    {
        using var dir = new TempFolder();
        // Two levels are missing here, so the store has to create the parent folder as well.
        var folder = Path.Combine(dir.Path, "config", "KestroSoundBoard");
        var log = new MemoryLog();
        using (var store = new FilePreferenceStore(folder, log))
        {
            store.SetString("favsList_0", "boing");
            store.Save();
        }
        Assert.Equal("boing", ReadFile(Path.Combine(folder, "prefs.json"))["favsList_0"].Text);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_said_once_leaves_no_temp_file_and_is_written_again_on_a_later_change()
    {
        using var dir = new TempFolder();
        // A folder where the temporary file goes: the write fails, as a full or broken disk would make it.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        // One log serves the whole test, so the counts below cover everything said since the store
        // was opened.
        var log = new MemoryLog();
        using var store = new FilePreferenceStore(dir.Path, log);
        store.SetInt("FavsCount", 1);
        store.Save();
        // Said at the first failure, and not again while the failures go on.
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(dir.File("prefs.json"), error);
        // The second failure changes nothing outside: the new value is kept in memory and the log
        // stays at one error.
        store.SetInt("FavsCount", 2);
        store.Save();
        Assert.Equal(2, store.GetInt("FavsCount"));
        Assert.Single(log.Lines(LogLevel.Error));
        // The folder named prefs.json.tmp is still there; Names does not list it, so empty means
        // that no file was left.
        Assert.Empty(dir.Names());

        // With the obstacle gone, the next change must get through on the same store, without
        // reopening it.
        Directory.Delete(dir.File("prefs.json.tmp"));
        store.SetInt("FavsCount", 3);
        store.Save();
        Assert.Equal(3, ReadFile(dir.File("prefs.json"))["FavsCount"].Int);
        // Still the one error from the first failure; the recovery is told once as information.
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Single(log.Lines(LogLevel.Info), l => l.Contains("written again", StringComparison.Ordinal));
        // Once written again, a later write is an ordinary one.
        store.SetInt("FavsCount", 4);
        store.Save();
        Assert.Single(log.Lines(LogLevel.Info), l => l.Contains("written again", StringComparison.Ordinal));
        // The backup comes from the second successful write, as the first had no earlier file to
        // keep.
        Assert.Equal(["prefs.json", "prefs.json.bak"], dir.Names());
    }

    [LinuxTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_the_disk_cannot_read_is_left_as_it_is_and_the_run_goes_on_in_memory(bool withBackup)
    {
        using var dir = new TempFolder();
        // Reading this gives an I/O error, as a bad sector would: the file may well be fine, so it is not damaged.
        File.CreateSymbolicLink(dir.File("prefs.json"), "/proc/self/mem");
        if (withBackup) File.WriteAllText(dir.File("prefs.json.bak"), "{\"version\":1,\"values\":{\"FavsCount\":{\"int\":3}}}");
        var log = new MemoryLog();
        using (var store = new FilePreferenceStore(dir.Path, log))
        {
            // The backup's values are used for reading even though the main file stays where it
            // is.
            Assert.Equal(withBackup ? 3 : 0, store.GetInt("FavsCount"));
            // From here on changes live in memory only. Writing them would replace a file whose
            // contents may still be good with values that never took it into account.
            store.SetInt("FavsCount", 4);
            store.Save();
            Assert.Equal(4, store.GetInt("FavsCount"));
        }
        // The failed read is the only error: neither the Save nor the disposal adds another.
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("cannot read", error);
        Assert.Contains(dir.File("prefs.json"), error);
        // Neither moved aside nor replaced, and nothing written beside it.
        Assert.Equal("/proc/self/mem", new FileInfo(dir.File("prefs.json")).LinkTarget);
        // No temporary file, no set-aside copy and no new backup: the folder holds just what the
        // test put there.
        Assert.Equal(withBackup ? ["prefs.json", "prefs.json.bak"] : ["prefs.json"], dir.Names());
    }

    [LinuxFact]
    public void A_disk_that_fills_up_mid_write_leaves_no_temp_file_and_the_next_change_is_written()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        // The store is opened before the link is made, because opening clears a leftover
        // prefs.json.tmp and would take the link away.
        using var store = new FilePreferenceStore(dir.Path, log);
        // The temporary file opens fine and the write into it fails for want of space, as on a full disk.
        File.CreateSymbolicLink(dir.File("prefs.json.tmp"), "/dev/full");
        store.SetInt("FavsCount", 1);
        store.Save();
        Assert.Contains(dir.File("prefs.json"), Assert.Single(log.Lines(LogLevel.Error)));
        Assert.Equal(1, store.GetInt("FavsCount"));
        // The half-made temporary file is gone, so it cannot stand in the way of the next write.
        Assert.Empty(dir.Names());

        // This write succeeds only if the link was removed after the failure; otherwise it would
        // run into /dev/full again.
        store.SetInt("FavsCount", 2);
        store.Save();
        Assert.Equal(2, ReadFile(dir.File("prefs.json"))["FavsCount"].Int);
        Assert.Single(log.Lines(LogLevel.Info), l => l.Contains("written again", StringComparison.Ordinal));
    }

    [Theory]
    // what is stored under "k" (nothing, or a value of one kind), and what each typed read with a default gives
    [InlineData(null, 7, 2.5f, "dflt")]
    [InlineData("int", 3, 2.5f, "dflt")]
    [InlineData("float", 7, -1.25f, "dflt")]
    [InlineData("string", 7, 2.5f, "text")]
    public void A_read_gives_the_default_for_a_missing_key_or_a_value_of_another_kind(string? stored, int asInt, float asFloat, string asText)
    {
        using var dir = new TempFolder();
        using var store = new FilePreferenceStore(dir.Path, new MemoryLog());
        // A null matches no case, so that row reads from an empty store.
        switch (stored)
        {
            case "int": store.SetInt("k", 3); break;
            case "float": store.SetFloat("k", -1.25f); break;
            case "string": store.SetString("k", "text"); break;
        }
        // Values are not converted between kinds. With the float -1.25 stored, the int read gives
        // its default 7, the float read gives -1.25 and the string read gives "dflt".
        Assert.Equal((asInt, asFloat, asText), (store.GetInt("k", 7), store.GetFloat("k", 2.5f), store.GetString("k", "dflt")));
        // HasKey and Count go by the key alone, so they report the value even where a typed read
        // falls back to its default.
        Assert.Equal(stored != null, store.HasKey("k"));
        Assert.Equal(stored != null ? 1 : 0, store.Count);
    }

    [Fact]
    public void Deleting_a_key_or_every_key_reaches_the_file_too()
    {
        using var dir = new TempFolder();
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
            store.SetInt("FavsCount", 2);
            store.SetString("favsList_0", "boing");
            store.SetFloat("volume", -3f);
            store.Save();
            // The deletion shows in memory at once and in the file after the Save.
            store.DeleteKey("favsList_0");
            Assert.False(store.HasKey("favsList_0"));
            store.Save();
            // The keys are sorted before comparing, because a dictionary promises no order.
            Assert.Equal(["FavsCount", "volume"], ReadFile(dir.File("prefs.json")).Keys.Order(StringComparer.Ordinal));
            // No Save follows, so the emptied set has to be written by the flush or by disposal.
            store.DeleteAll();
            Assert.Equal(0, store.GetInt("FavsCount", 0));
        }
        Assert.Empty(ReadFile(dir.File("prefs.json")));
        // ReadFile is also empty for a missing file, so this check shows that deleting everything
        // writes an empty file and does not remove it.
        Assert.True(File.Exists(dir.File("prefs.json")));
    }

    [Fact]
    public void The_file_is_written_in_one_readable_shape_with_its_keys_in_ordinal_order()
    {
        using var dir = new TempFolder();
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
            // The keys are set out of order on purpose. Ordinal order goes by character code, so
            // "C" (67) comes before "a" (97), where an order that ignores case would put it last.
            store.SetString("b", "two words\u0001");
            store.SetFloat("a", 0.1f);
            store.SetInt("C", -4);
        }
        // The whole text is compared, so a change of indent, line ending, number form or escaping
        // fails here. Line ends are plain LF on each platform, and 0.1 is written in its short
        // form, not with the digits of a double.
        Assert.Equal(
            "{\n  \"version\": 1,\n  \"values\": {\n    \"C\": { \"int\": -4 },\n    \"a\": { \"float\": 0.1 },\n    \"b\": { \"string\": \"two words\\u0001\" }\n  }\n}\n",
            File.ReadAllText(dir.File("prefs.json")));

        // This store first loads the file just written, so DeleteAll has three values to remove.
        // With none left, the braces close on the same line.
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
            store.DeleteAll();
        Assert.Equal("{\n  \"version\": 1,\n  \"values\": {}\n}\n", File.ReadAllText(dir.File("prefs.json")));
    }

    [Fact]
    public void Escapes_written_by_hand_read_as_JSON_means_them()
    {
        using var dir = new TempFolder();
        // The raw string keeps the backslashes as they stand, so the store's reader has to decode
        // them. It must accept escapes the store may never write itself, such as \/ for a plain
        // slash.
        File.WriteAllText(dir.File("prefs.json"), """{"version": 1, "values": {"k": {"string": "a\bb\fc\td\u00e9\/"}}}""");
        using var store = new FilePreferenceStore(dir.Path, new MemoryLog());
        Assert.Equal("a\bb\fc\td\u00e9/", store.GetString("k"));
    }

    [Fact]
    public void Nothing_is_written_while_nothing_changed()
    {
        using var dir = new TempFolder();
        // Saving a fresh store makes no file at all, not even an empty one.
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
            store.Save();
        Assert.Empty(dir.Names());

        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
        {
            store.SetInt("a", 1);
            store.Save();
            // Setting a key to the value it already holds is not a change, so the Save after it
            // has nothing to write.
            store.SetInt("a", 1);
            store.Save();
        }
        // Loading a file is not a change either, so opening, saving and closing leave the folder
        // as it was.
        using (var store = new FilePreferenceStore(dir.Path, new MemoryLog()))
            store.Save();
        // A second write would have left the first file behind as the backup.
        Assert.Equal(["prefs.json"], dir.Names());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_store_in_memory()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "a file, not a folder");
        var log = new MemoryLog();
        // The folder's parent is a plain file, so it cannot be created. The constructor must not
        // throw, and the store goes on without a file.
        using var store = new FilePreferenceStore(Path.Combine(dir.File("plain"), "data"), log);
        store.SetString("TargetedAdsOn", "yes");
        store.Save();
        Assert.Equal("yes", store.GetString("TargetedAdsOn"));
        // The error is given once, although both the opening and the Save met the same trouble.
        Assert.Single(log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Reads a preference file straight through the format's parser. A missing, locked or damaged
    /// file gives an empty dictionary, which suits the loops that poll while the store is writing.
    /// An empty result therefore does not prove that the file exists, so a test that depends on
    /// that checks it separately.
    /// </summary>
    private static Dictionary<string, PreferenceValue> ReadFile(string path)
    {
        try
        {
            return PreferenceFileFormat.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            return new();
        }
    }

    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_file_is_never_replaced_and_the_first_change_says_once_that_it_cannot_be_saved()
    {
        using var dir = new TempFolder();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, "{\"version\": 1, \"values\": {\"a\": {\"int\": 1}}}");
        var before = File.ReadAllBytes(file);
        // On Unix, replacing a file by renaming depends on the folder's permissions, not on the
        // file's own. The mode alone would not stop such a replacement, so the store has to
        // respect it by itself.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new MemoryLog();
        using (var store = new FilePreferenceStore(dir.Path, log))
        {
            Assert.Equal(1, store.GetInt("a"));
            // With nothing changed, nothing is lost by not writing, so no warning is due yet.
            store.Save();
            Assert.Empty(log.Lines(LogLevel.Warning));
            store.SetInt("a", 2);
            store.SetInt("b", 3);
            store.Save();
            // The pause gives background work time to run between the two rounds of changes; it
            // must not add a warning of its own.
            Thread.Sleep(600);
            store.SetInt("a", 4);
            store.Save();
            Assert.Equal(4, store.GetInt("a"));
        }
        // Checked after the store is closed, so that a write on disposal would be caught too.
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(file));
        // No backup, temporary file or set-aside copy may appear beside it either.
        Assert.Equal(["prefs.json"], dir.Names());
        // One warning covers three changes, two of the saves and the disposal.
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("read-only", warning);
        Assert.Contains(file, warning);
    }
}
