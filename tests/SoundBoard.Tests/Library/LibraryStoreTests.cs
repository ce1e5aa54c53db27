/*
 * Writes library.json by hand into a temp folder, opens a LibraryStore on it, and checks both what
 * was loaded and what is on disk afterwards. Entry and Doc build the valid JSON that the damaged
 * and odd cases are set against. Where a test saves, it disposes the store and opens a second one
 * on the same folder, so the result is read from disk and not from memory.
 */
using System.Text;

namespace SoundBoard.Tests.Library;

/// <summary>library.json survives damage (set aside, never overwritten, the backup loaded), keeps what it does not know, and trusts no path in it.</summary>
public class LibraryStoreTests
{
    /// <summary>
    /// Ids have the form of a hash in hex, 64 digits long, and a and b are both hex digits. An id
    /// of another form is refused, as BadEntries shows.
    /// </summary>
    private static readonly string Id1 = new('a', 64);
    private static readonly string Id2 = new('b', 64);

    /// <summary>
    /// Keeps the rule the store checks: the file lies in library/ and is named by the entry's own
    /// id. The title is T and the id's first letter, such as Ta.
    /// </summary>
    private static string Entry(string id) => $"{{\"id\":\"{id}\",\"file\":\"library/{id}.ogg\",\"title\":\"T{id[0]}\",\"length\":1.5}}";

    private static string Doc(params string[] ids) => "{\"version\":1,\"sounds\":[" + string.Join(",", ids.Select(Entry)) + "],\"shipped\":{}}";

    /// <summary>
    /// The list holds Id1 and the backup Id2, so the id loaded tells which file was read. A null
    /// means the file is not written at all. Only a list that exists but cannot be used is set
    /// aside; a missing one leaves nothing to keep.
    /// </summary>
    public static TheoryData<string, string?, string?, string[], bool> Damage => new()
    {
        // case, library.json, library.json.bak, sounds loaded, a damaged file set aside
        { "good file", Doc(Id1), Doc(Id2), [Id1], false },
        { "garbage, good backup", "{\"version\":1,\"sou", Doc(Id2), [Id2], true },
        { "null, good backup", "null", Doc(Id2), [Id2], true },
        { "wrong shape, good backup", "[1,2,3]", Doc(Id2), [Id2], true },
        { "missing, good backup", null, Doc(Id2), [Id2], false },
        { "garbage, no backup", "\u0000\u0001binary", null, [], true },
        { "garbage, garbage backup", "{", "}", [], true },
        { "neither", null, null, [], false },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_list_is_set_aside_never_overwritten_and_the_backup_loaded(string what, string? primary, string? backup, string[] expected, bool setAside)
    {
        using var folder = new LibraryFolder();
        var path = Path.Combine(folder.Data, LibraryStore.FileName);
        if (primary != null) File.WriteAllText(path, primary);
        if (backup != null) File.WriteAllText(path + ".bak", backup);

        using (var store = folder.Open())
        {
            Assert.True(expected.SequenceEqual(store.Sounds.Select(s => s.id)), what);
            // Marks the store changed and saves it, since a rewrite is the moment when a damaged
            // list could be lost.
            store.Changed();
            store.Save();
        }

        // The pattern matches copies of the list itself, so a damaged backup does not add to the
        // count.
        var aside = Directory.GetFiles(folder.Data, LibraryStore.FileName + ".corrupt-*");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        // The copy set aside must still hold the damaged text unaltered, so that it can be
        // recovered by hand.
        if (setAside) Assert.Equal(primary, File.ReadAllText(aside[0]));
        using var reopened = folder.Open();
        Assert.True(expected.SequenceEqual(reopened.Sounds.Select(s => s.id)), what + " (reopened)");
    }

    /// <summary>
    /// Each entry breaks the tie between id and file in its own way; the last one's file does match
    /// its id, so it is the id's form that must rule it out.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "a path out of the folder", $"{{\"id\":\"{Id1}\",\"file\":\"../../../etc/passwd\"}}" },
        { "an absolute path", $"{{\"id\":\"{Id1}\",\"file\":\"/etc/passwd\"}}" },
        { "a file not named by its id", $"{{\"id\":\"{Id1}\",\"file\":\"library/{Id2}.ogg\"}}" },
        { "an id that is no hash", "{\"id\":\"../x\",\"file\":\"library/../x.ogg\"}" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_whose_file_is_not_its_own_in_the_library_folder_is_left_out(string what, string entry)
    {
        using var folder = new LibraryFolder();
        // A valid entry follows the bad one, to show that one refused entry does not cost the rest
        // of the list.
        File.WriteAllText(Path.Combine(folder.Data, LibraryStore.FileName), $"{{\"version\":1,\"sounds\":[{entry},{Entry(Id2)}]}}");
        using var store = folder.Open();
        Assert.True(new[] { Id2 }.SequenceEqual(store.Sounds.Select(s => s.id)), what);
        Assert.Contains(folder.Log.Lines(Engine.LogLevel.Warning), l => l.Contains("is not valid"));
    }

    [Fact]
    public void Settings_and_fields_of_a_later_version_survive_a_rewrite()
    {
        using var folder = new LibraryFolder();
        var path = Path.Combine(folder.Data, LibraryStore.FileName);
        // The volume of -60 lies below the allowed range and is raised to MinVolume on loading.
        // The hotkey and colour fields are the unknown ones that must come through the save.
        File.WriteAllText(path, $"{{\"version\":1,\"sounds\":[{{\"id\":\"{Id1}\",\"file\":\"library/{Id1}.ogg\",\"volume\":-60,\"playMode\":\"Restart\",\"loop\":true,\"hotkey\":\"F5\"}}],\"shipped\":{{\"boing\":{{\"volume\":3,\"colour\":\"red\"}}}}}}");
        using (var store = folder.Open())
        {
            var sound = store.Find(Id1)!;
            Assert.Equal(SoundSettings.MinVolume, sound.volume);
            Assert.Equal(PlayMode.Restart, sound.playMode);
            sound.category = "Laughs";
            store.Changed();
            Assert.True(store.Save());
        }
        var text = File.ReadAllText(path, Encoding.UTF8);
        // The input had no space after the colon, so this text can only come from the rewritten
        // file.
        Assert.Contains("\"hotkey\": \"F5\"", text);
        Assert.Contains("\"colour\": \"red\"", text);
        using var reopened = folder.Open();
        Assert.Equal("Laughs", reopened.Find(Id1)!.category);
        Assert.Equal(3, reopened.ShippedSettings("boing").volume);
        // A name with no entry yields settings at their defaults, here 0 dB, and not null.
        Assert.Equal(0, reopened.ShippedSettings("fart").volume);
    }

    [Fact]
    public void An_unfinished_copy_left_by_a_killed_import_is_removed_at_start()
    {
        using var folder = new LibraryFolder();
        var lib = Path.Combine(folder.Data, LibraryStore.FolderName);
        // The store has not been opened yet, so the test makes the library folder itself.
        Directory.CreateDirectory(lib);
        File.WriteAllText(Path.Combine(lib, ".import-0123.part"), "half");
        // Opening alone must clear the partial file; no import is run.
        using var store = folder.Open();
        Assert.Empty(folder.LibraryFiles());
    }
}
