/*
 * Pins down how Prefshelper stores arrays as text under a preference key, and how it reads them
 * back. A record begins with a type byte: numeric kinds follow it with their raw elements,
 * booleans with a count and packed bits, and texts with one length byte each, then a separator and
 * the joined characters. The tests write through the Set methods or plant text directly in the
 * store, then check the value read, the stored text and the log. Write and Read choose the method
 * by kind name, so one theory can cover several kinds.
 */
using Engine;

namespace SoundBoard.Tests.Prefs;

public class PrefshelperArrayTests
{
    /// <summary>
    /// The expected log messages spell this key out, as in "Corrupt preference file for k", so
    /// changing it means changing them too.
    /// </summary>
    private const string Key = "k";

    /// <summary>How each worked example is written, read back and what it reads as.</summary>
    private static readonly Dictionary<string, (Func<string, bool> Write, Func<string, object> Read, object Expected)> Examples = new()
    {
        ["Int32 [1, -2]"] = (k => Prefshelper.SetIntArray(k, [1, -2]), Prefshelper.GetIntArray, new[] { 1, -2 }),
        ["Float [1.5]"] = (k => Prefshelper.SetFloatArray(k, [1.5f]), Prefshelper.GetFloatArray, new[] { 1.5f }),
        ["Vector2 [(1, -0.5)]"] = (k => Prefshelper.SetVector2Array(k, [new Vector2(1, -0.5f)]), Prefshelper.GetVector2Array,
            new[] { new Vector2(1, -0.5f) }),
        ["Bool [true, false, true]"] = (k => Prefshelper.SetBoolArray(k, [true, false, true]), Prefshelper.GetBoolArray,
            new[] { true, false, true }),
        ["String [ab, empty, c]"] = (k => Prefshelper.SetStringArray(k, ["ab", "", "c"]), Prefshelper.GetStringArray,
            new[] { "ab", "", "c" }),
    };

    /// <summary>
    /// In the Int32 record, 01 is the type, 01 00 00 00 is 1 and FE FF FF FF is -2. In the Bool
    /// record, 02 is the type, 03 00 00 00 is the count and 05 is binary 101, which is true, false,
    /// true. In the String record, 03 is the type and 02 00 01 are the lengths that cut "abc" into
    /// "ab", an empty text and "c".
    /// </summary>
    [Theory]
    [InlineData("Int32 [1, -2]", "01 01 00 00 00 FE FF FF FF", "AQEAAAD+////")]
    [InlineData("Float [1.5]", "00 00 00 C0 3F", "AAAAwD8=")]
    [InlineData("Vector2 [(1, -0.5)]", "04 00 00 80 3F 00 00 00 BF", "BAAAgD8AAAC/")]
    [InlineData("Bool [true, false, true]", "02 03 00 00 00 05", "AgMAAAAF")]
    [InlineData("String [ab, empty, c]", "03 02 00 01", "AwIAAQ==|abc")]
    public void Worked_examples_store_their_exact_record_and_text_and_read_back(string array, string record, string stored)
    {
        using var p = new PrefsHost();
        var (write, read, expected) = Examples[array];

        Assert.True(write(Key));
        Assert.Equal(stored, p.Text(Key));
        // Splitting at the separator leaves the Base64 header of a text array. Numeric and boolean
        // records contain no separator, so for them this is the whole text.
        Assert.Equal(record, Hex(Convert.FromBase64String(stored.Split('|')[0])));
        Assert.Equal(expected, read(Key));

        // Reading is the exact inverse: the text alone, put there by anyone, gives the array.
        p.Prefs.SetString("typed", stored);
        Assert.Equal(expected, read("typed"));
        Assert.Empty(p.Log.Entries);
    }

    /// <summary>
    /// A numeric array with no elements is just its type byte. Booleans keep their four-byte count,
    /// here zero, and texts keep the separator even though nothing follows it.
    /// </summary>
    [Theory]
    [InlineData("int", "AQ==")]
    [InlineData("float", "AA==")]
    [InlineData("vector3", "BQ==")]
    [InlineData("color", "Bw==")]
    [InlineData("bool", "AgAAAAA=")]
    [InlineData("string", "Aw==|")]
    public void Empty_arrays_are_the_bare_header_and_read_back_empty_without_a_message(string kind, string stored)
    {
        using var p = new PrefsHost();
        Assert.True(Write(kind, Key, 0));
        Assert.Equal(stored, p.Text(Key));
        Assert.Empty(Read(kind, Key));
        Assert.Empty(p.Log.Entries);
    }

    /// <summary>
    /// The length is judged before the type. The Int32 record AQEAAAD+//// has eight bytes after
    /// its type byte, which fit four-byte floats, so reading it as floats reports the wrong kind
    /// rather than corruption. For texts, the lengths 2, 0 and 1 in AwIAAQ== need three characters,
    /// so "ab" after the separator is too short and counts as corrupt.
    /// </summary>
    [Theory]
    // A numeric record whose length does not fit the element size is corrupt, whatever its type byte.
    [InlineData("float", "AAAA", "Corrupt preference file for k")]
    [InlineData("int", "", "Corrupt preference file for k")]
    [InlineData("vector2", "BQAAgD8AAAAAAAAAAA==", "Corrupt preference file for k")]
    // ... and once it fits, a type byte of another kind is named.
    [InlineData("float", "AQEAAAD+////", "k is not a Float array")]
    [InlineData("vector2", "BQAAgD8AAAAAAAAAAAAAgD8AAAAAAAAAAA==", "k is not a Vector2 array")]
    [InlineData("quaternion", "BwAAAAAAAAAAAAAAAAAAAAA=", "k is not a Quaternion array")]
    [InlineData("color", "BgAAAAAAAAAAAAAAAAAAAAA=", "k is not a Color array")]
    [InlineData("int", "AAAAwD8=", "k is not a Int32 array")]
    [InlineData("vector3", "BAAAgD8AAAAA", "Corrupt preference file for k")]
    [InlineData("bool", "AgMA", "Corrupt preference file for k")]
    [InlineData("bool", "", "Corrupt preference file for k")]
    [InlineData("bool", "AQEAAAD+////", "k is not a boolean array")]
    [InlineData("string", "AwIAAQ==", "Corrupt preference file for k")]
    [InlineData("string", "AwI|abc", "Corrupt preference file for k")]
    [InlineData("string", "|AwIAAQ==abc", "Corrupt preference file for k")]
    [InlineData("string", "AwIAAQ==|ab", "Corrupt preference file for k")]
    [InlineData("string", "AQID|abc", "k is not a string array")]
    // Left open by the format, decided for this system: text that is not Base64, and a negative boolean count.
    [InlineData("float", "not Base64!", "Corrupt preference file for k")]
    [InlineData("vector3", "AAA=AAAA", "Corrupt preference file for k")]
    [InlineData("bool", "AgMAAA#F", "Corrupt preference file for k")]
    [InlineData("bool", "Av////8=", "Corrupt preference file for k")]
    [InlineData("string", "Aw!A|abc", "Corrupt preference file for k")]
    [InlineData("string", "    |abc", "Corrupt preference file for k")]
    public void Damaged_or_foreign_values_read_as_empty_with_one_error_and_stay_stored(string kind, string stored, string message)
    {
        using var p = new PrefsHost();
        p.Prefs.SetString(Key, stored);

        Assert.Empty(Read(kind, Key));
        // Exactly one error is expected, with no second entry at another level. The stored text
        // must also survive, so a failed read never destroys data.
        Assert.Equal([message], p.Errors);
        Assert.Single(p.Log.Entries);
        Assert.Equal(stored, p.Text(Key));
    }

    [Theory]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("bool")]
    [InlineData("string")]
    [InlineData("vector2")]
    [InlineData("vector3")]
    [InlineData("quaternion")]
    [InlineData("color")]
    public void A_missing_key_reads_as_empty_quietly_and_an_integer_under_the_key_as_corrupt(string kind)
    {
        using var p = new PrefsHost();
        Assert.Empty(Read(kind, Key));
        Assert.Empty(p.Log.Entries);

        // The key now exists but holds no text, so it is treated as damaged rather than missing.
        p.Prefs.SetInt(Key, 5);
        Assert.Empty(Read(kind, Key));
        Assert.Equal(["Corrupt preference file for k"], p.Errors);
    }

    [Fact]
    public void A_boolean_count_beyond_the_stored_bits_pads_with_false_and_bits_beyond_the_count_are_ignored()
    {
        using var p = new PrefsHost();
        // The count says 10 but one byte of bits follows. 0x05 sets elements 0 and 2, the rest of
        // that byte is clear, and elements 8 and 9 have no stored bit, so they read as false.
        p.Prefs.SetString("long", Convert.ToBase64String([2, 10, 0, 0, 0, 0x05]));
        // The count of 2 wins over the 16 set bits that follow it, so just two values come back.
        p.Prefs.SetString("short", Convert.ToBase64String([2, 2, 0, 0, 0, 0xFF, 0xFF]));

        Assert.Equal([true, false, true, false, false, false, false, false, false, false], Prefshelper.GetBoolArray("long"));
        Assert.Equal([true, true], Prefshelper.GetBoolArray("short"));
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void A_boolean_count_no_array_can_hold_is_corrupt_rather_than_a_crash()
    {
        using var p = new PrefsHost();
        // One more than the longest possible array is still a positive int, so a check for
        // negative counts would let it through. It has to be caught before the array is allocated.
        p.Prefs.SetString(Key, Convert.ToBase64String([2, .. BitConverter.GetBytes(Array.MaxLength + 1)]));

        Assert.Empty(Prefshelper.GetBoolArray(Key));
        Assert.Equal(["Corrupt preference file for k"], p.Errors);
    }

    [Fact]
    public void Booleans_pack_eight_to_a_byte_from_the_lowest_bit_with_the_unused_high_bits_clear()
    {
        using var p = new PrefsHost();
        // Elements 0, 1 and 7 set bits worth 1, 2 and 128 in the first byte, giving 0x83. Element
        // 9 is bit 1 of the second byte, giving 0x02. The count of 10 is stored as 0A 00 00 00.
        bool[] values = [true, true, false, false, false, false, false, true, false, true];

        Assert.True(Prefshelper.SetBoolArray(Key, values));
        Assert.Equal("02 0A 00 00 00 83 02", Hex(Convert.FromBase64String(p.Text(Key))));
        Assert.Equal(values, Prefshelper.GetBoolArray(Key));
    }

    [Fact]
    public void Every_component_is_little_endian_in_the_order_of_its_kind()
    {
        using var p = new PrefsHost();
        Prefshelper.SetVector3Array("v3", [new Vector3(1, 2, 3)]);
        Prefshelper.SetQuaternionArray("q", [new Quaternion(1, 2, 3, 4)]);
        Prefshelper.SetColorArray("c", [new Color(1, 0, 0, 0.5f)]);
        // The bytes 04 03 02 01 show the lowest byte stored first, and int.MinValue checks that
        // the sign bit lands in the last byte.
        Prefshelper.SetIntArray("i", [0x01020304, int.MinValue]);

        Assert.Equal("05 00 00 80 3F 00 00 00 40 00 00 40 40", Hex(Convert.FromBase64String(p.Text("v3"))));
        Assert.Equal("06 00 00 80 3F 00 00 00 40 00 00 40 40 00 00 80 40", Hex(Convert.FromBase64String(p.Text("q"))));
        Assert.Equal("07 00 00 80 3F 00 00 00 00 00 00 00 00 00 00 00 3F", Hex(Convert.FromBase64String(p.Text("c"))));
        Assert.Equal("01 04 03 02 01 00 00 00 80", Hex(Convert.FromBase64String(p.Text("i"))));
    }

    [Fact]
    public void Texts_keep_their_separators_and_only_the_first_separator_ends_the_header()
    {
        using var p = new PrefsHost();
        // The lengths are 3, 1, 0, 4 and 11. The last text has nine characters before the emoji,
        // and the emoji takes two 16-bit units.
        string[] texts = ["a|b", "|", "", "||x|", "ünï|cødé 🎵"];

        Assert.True(Prefshelper.SetStringArray(Key, texts));
        // Separators within the texts need no escaping, because Base64 never contains one and the
        // lengths say where each text ends. The number of texts isn't stored separately: it is the
        // number of length bytes.
        Assert.StartsWith(Convert.ToBase64String([3, 3, 1, 0, 4, 11]) + "|a|b|", p.Text(Key));
        Assert.Equal(texts, Prefshelper.GetStringArray(Key));

        // Characters after the last text are not part of any.
        p.Prefs.SetString(Key, p.Text(Key) + "trailing|");
        // The five lengths add up to 19 characters, and reading stops there.
        Assert.Equal(texts, Prefshelper.GetStringArray(Key));
        Assert.Empty(p.Log.Entries);
    }

    /// <summary>
    /// Each length is held in a single byte, so 255 is the largest that fits.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    [InlineData(1000, false)]
    public void Texts_up_to_255_units_are_stored_and_a_longer_one_refuses_the_whole_array(int length, bool stored)
    {
        using var p = new PrefsHost();
        // An earlier value is stored first, so that a refused write can be shown to leave it
        // untouched.
        Prefshelper.SetStringArray(Key, ["before"]);
        var before = p.Text(Key);
        var text = new string('x', length);

        // The first text is acceptable on its own, yet it must not be stored when the second is
        // refused: the array is written whole or not at all.
        Assert.Equal(stored, Prefshelper.SetStringArray(Key, ["fine", text]));
        if (stored)
        {
            Assert.Equal(["fine", text], Prefshelper.GetStringArray(Key));
            Assert.Empty(p.Errors);
        }
        else
        {
            Assert.Equal(before, p.Text(Key));
            Assert.Equal(["Strings cannot be longer than 255 characters when setting k"], p.Errors);
        }
    }

    [Fact]
    public void Texts_are_counted_in_16_bit_units_so_a_text_of_128_emoji_is_too_long()
    {
        using var p = new PrefsHost();
        // Each of these emoji takes two units, so 128 of them make 256, one over the limit.
        var emoji = string.Concat(Enumerable.Repeat("🎵", 128));

        Assert.False(Prefshelper.SetStringArray(Key, [emoji]));
        // Cutting at 254 units keeps 127 whole emoji. An odd cut would split a surrogate pair.
        Assert.True(Prefshelper.SetStringArray(Key, [emoji[..254]]));
        Assert.Equal([emoji[..254]], Prefshelper.GetStringArray(Key));
    }

    [Fact]
    public void A_missing_text_refuses_the_array_and_leaves_the_earlier_value()
    {
        using var p = new PrefsHost();
        Prefshelper.SetStringArray(Key, ["kept"]);

        // The third text is too long as well, but one error is expected, for the null entry that
        // comes before it.
        Assert.False(Prefshelper.SetStringArray(Key, ["fine", null!, new string('x', 300)]));
        Assert.Equal(["Can't save null entries in the string array when setting k"], p.Errors);
        Assert.Equal(["kept"], Prefshelper.GetStringArray(Key));
    }

    [Theory]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("bool")]
    [InlineData("string")]
    [InlineData("vector2")]
    [InlineData("vector3")]
    [InlineData("quaternion")]
    [InlineData("color")]
    public void A_store_that_refuses_the_write_makes_the_writer_return_false_without_a_message(string kind)
    {
        // The store refuses writes made through it, so the earlier value is planted and later
        // checked through its Inner store.
        var store = new RefusingPreferenceStore();
        store.Inner.SetString(Key, "earlier");
        using var p = new PrefsHost(store);

        // Three elements of each kind are valid to store, so the false result can come just from
        // the store's refusal. The log stays empty because the caller learns of it from the return
        // value.
        Assert.False(Write(kind, Key, 3));
        Assert.Empty(p.Log.Entries);
        Assert.Equal("earlier", store.Inner.GetString(Key));
    }

    [Fact]
    public void Readers_with_a_default_give_copies_of_it_only_for_a_missing_key()
    {
        using var p = new PrefsHost();
        // The arguments after the key are the value to repeat and the number of copies, so 7 and 3
        // give three sevens.
        Assert.Equal([7, 7, 7], Prefshelper.GetIntArray(Key, 7, 3));
        Assert.Equal([2.5f, 2.5f], Prefshelper.GetFloatArray(Key, 2.5f, 2));
        Assert.Equal([true], Prefshelper.GetBoolArray(Key, true, 1));
        Assert.Equal(["x", "x"], Prefshelper.GetStringArray(Key, "x", 2));
        Assert.Equal([new Vector2(1, 2)], Prefshelper.GetVector2Array(Key, new Vector2(1, 2), 1));
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(1, 2, 3)], Prefshelper.GetVector3Array(Key, new Vector3(1, 2, 3), 2));
        Assert.Equal([new Quaternion(1, 2, 3, 4)], Prefshelper.GetQuaternionArray(Key, new Quaternion(1, 2, 3, 4), 1));
        Assert.Equal([new Color(1, 2, 3, 4)], Prefshelper.GetColorArray(Key, new Color(1, 2, 3, 4), 1));
        // Zero copies is a valid request and gives an empty array.
        Assert.Empty(Prefshelper.GetIntArray(Key, 7, 0));
        Assert.Empty(p.Log.Entries);

        // The key now exists with unreadable text. The default must not hide the damage, so the
        // result is empty and an error is logged.
        p.Prefs.SetString(Key, "corrupt");
        Assert.Empty(Prefshelper.GetIntArray(Key, 7, 3));
        Assert.Equal(["Corrupt preference file for k"], p.Errors);

        // A stored array is returned at its own length, here one element, whatever number of
        // copies the caller asked for.
        Prefshelper.SetIntArray(Key, [1]);
        Assert.Equal([1], Prefshelper.GetIntArray(Key, 7, 3));
    }

    /// <summary>
    /// The kind comes from the type byte without checking the elements, so a lone header is enough.
    /// A type number without a name is shown as the number itself, as with 9 and 255. Text after a
    /// separator is accepted for the string kind alone, so AQID|abc gives no message, and neither
    /// does text that yields no type byte.
    /// </summary>
    [Theory]
    [InlineData("AQEAAAD+////", "k is a Int32 array")]
    [InlineData("AAAAwD8=", "k is a Float array")]
    [InlineData("AgMAAAAF", "k is a Bool array")]
    [InlineData("BAAAgD8AAAC/", "k is a Vector2 array")]
    [InlineData("BQ==", "k is a Vector3 array")]
    [InlineData("Bg==", "k is a Quaternion array")]
    [InlineData("Bw==", "k is a Color array")]
    [InlineData("CQ==", "k is a 9 array")]
    [InlineData("/w==", "k is a 255 array")]
    [InlineData("AwIAAQ==|abc", "k is a String array")]
    [InlineData("Aw==|", "k is a String array")]
    [InlineData("Aw==", "k is a String array")]
    [InlineData("AQID|abc", null)]
    [InlineData("AwI|abc", null)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    public void ShowArrayType_names_the_kind_in_the_type_byte_at_information_level(string stored, string? message)
    {
        using var p = new PrefsHost();
        p.Prefs.SetString(Key, stored);

        Prefshelper.ShowArrayType(Key);
        // A missing key must add nothing to the log, so the count below covers the first call
        // alone.
        Prefshelper.ShowArrayType("missing");

        Assert.Equal(message == null ? [] : [message], p.Infos);
        Assert.Equal(message == null ? 0 : 1, p.Log.Entries.Count);
    }

    [Fact]
    public void Absent_arguments_throw_instead_of_being_stored()
    {
        using var p = new PrefsHost();
        // The key, the array and a default text are each checked for null, and the exceptions
        // reach the caller instead of becoming log entries.
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetIntArray(null!, [1]));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetFloatArray(Key, null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetBoolArray(Key, null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetStringArray(Key, null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetColorArray(Key, null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetVector3Array(null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetBoolArray(null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetStringArray(null!, "x", 1));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetStringArray(Key, null!, 1));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.ShowArrayType(null!));
        // The key is missing here, so the default would be used, and a negative number of copies
        // has to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefshelper.GetIntArray(Key, 7, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefshelper.GetQuaternionArray(Key, default, -1));
        // None of the rejected calls may have written anything before throwing.
        Assert.Empty(p.Prefs.Snapshot());
    }

    /// <summary>Writes <paramref name="count"/> distinct elements of a kind.</summary>
    internal static bool Write(string kind, string key, int count) => kind switch
    {
        "float" => Prefshelper.SetFloatArray(key, [.. Enumerable.Range(0, count).Select(i => i * 0.5f)]),
        "int" => Prefshelper.SetIntArray(key, [.. Enumerable.Range(0, count)]),
        "bool" => Prefshelper.SetBoolArray(key, [.. Enumerable.Range(0, count).Select(i => i % 2 == 0)]),
        "string" => Prefshelper.SetStringArray(key, [.. Enumerable.Range(0, count).Select(i => new string('s', i))]),
        "vector2" => Prefshelper.SetVector2Array(key, [.. Enumerable.Range(0, count).Select(i => new Vector2(i, -i))]),
        "vector3" => Prefshelper.SetVector3Array(key, [.. Enumerable.Range(0, count).Select(i => new Vector3(i, -i, i))]),
        "quaternion" => Prefshelper.SetQuaternionArray(key, [.. Enumerable.Range(0, count).Select(i => new Quaternion(i, 0, 0, 1))]),
        "color" => Prefshelper.SetColorArray(key, [.. Enumerable.Range(0, count).Select(i => new Color(i, 0, 0, 1))]),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Returns the base type Array so that one theory can check results of different element types.
    /// An unknown kind throws, so a mistyped name in the test data can't pass unnoticed.
    /// </summary>
    internal static Array Read(string kind, string key) => kind switch
    {
        "float" => Prefshelper.GetFloatArray(key),
        "int" => Prefshelper.GetIntArray(key),
        "bool" => Prefshelper.GetBoolArray(key),
        "string" => Prefshelper.GetStringArray(key),
        "vector2" => Prefshelper.GetVector2Array(key),
        "vector3" => Prefshelper.GetVector3Array(key),
        "quaternion" => Prefshelper.GetQuaternionArray(key),
        "color" => Prefshelper.GetColorArray(key),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Two upper-case digits per byte, separated by spaces, which is the form the expected records
    /// are written in.
    /// </summary>
    internal static string Hex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2")));
}
